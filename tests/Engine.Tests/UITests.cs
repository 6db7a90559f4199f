/*
 * Checks where UI rects end up on the canvas, how a slider keeps its fill in step, and which
 * control a pointer press reaches. Layout and slider tests set properties and read the results
 * straight away, without running a frame. Press tests go through the world instead: a scripted
 * finger is the input source, and each RunFrame samples it once, so a click takes one frame for
 * the press and one for the release. Overlap tests mostly skip the finger and ask the hit test
 * directly. The World is constructed first in each test, because GameObjects are created without
 * being handed one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UITests;

public sealed class UIRectTests
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the corner is the anchor point plus
    /// anchoredPosition minus pivot times size, with y growing downward. Centre: 540 - 0.5 * 100 =
    /// 490 and 960 - 0.5 * 50 = 935. Stretch with margins: 1080 - 40 = 1040 wide, starting at 540 -
    /// 520 = 20. Bar: 1080 - 100 = 980 wide, starting at 540 - 490 = 50.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> x, y, w, h on the 1080 x 1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 490, 935, 100, 50)] // centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, -20, 100, 50, 500, 915, 100, 50)] // centre, moved
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 100, 50, 540, 910, 100, 50)] // centre, bottom-left pivot
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1080, 1920)] // stretch
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40, 20, 20, 1040, 1880)] // stretch with margins
    [InlineData(0, 0, 0, 0, 0, 0, 30, 40, 200, 100, 30, 40, 200, 100)] // top-left
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 100, 100, 970, 1810, 100, 100)] // bottom-right
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 50, -100, 200, 50, 50, 980, 200)] // bar across the top
    public void CanvasRectFollowsAnchorsAndPivot(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // The world is not used by name, but it has to exist before the objects below are created.
        _ = new World();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var rect = new GameObject("r", canvas.Transform).AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);

        // No frame has run since the setters, so the rect must be worked out from their current
        // values when it is read.
        Assert.Equal(new RectF(x, y, w, h), rect.CanvasRect);
    }

    [Fact]
    public void NestedRectsAreLaidOutInTheirParent()
    {
        _ = new World();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        UIRect panel = TopLeft(canvas.Transform, 100, 200, 400, 300);
        var inset = new GameObject("inset", panel.Transform).AddComponent<UIRect>();
        // Stretching makes the inset follow the panel's size, and the negative sizeDelta then
        // takes 10 units off each side: 400 x 300 at (100, 200) becomes 380 x 280 at (110, 210).
        inset.Stretch();
        inset.SizeDelta = new Vector2(-20, -20);
        // Sets only a size and so relies on a new rect having centred anchors and pivot: 100 + 200
        // - 25 = 275 and 200 + 150 - 25 = 325.
        var centred = new GameObject("centred", panel.Transform).AddComponent<UIRect>();
        centred.SizeDelta = new Vector2(50, 50);
        UIRect corner = TopLeft(inset.Transform, 5, 5, 10, 10);

        Assert.Equal(new RectF(110, 210, 380, 280), inset.CanvasRect);
        Assert.Equal(new RectF(275, 325, 50, 50), centred.CanvasRect);
        Assert.Equal(new RectF(115, 215, 10, 10), corner.CanvasRect);
    }

    internal static UIRect TopLeft(Transform parent, float x, float y, float w, float h, string name = "rect")
    {
        var r = new GameObject(name, parent).AddComponent<UIRect>();
        // With both anchors and the pivot at zero, the position is the offset of the rect's
        // top-left corner from its parent's, and sizeDelta is the plain size because the anchors
        // span nothing.
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    [Fact]
    public void SliderClampsItsValueAndKeepsTheFillInStep()
    {
        _ = new World();
        var go = new GameObject("slider");
        var slider = go.AddComponent<Slider>();
        var fill = new GameObject("fill", go.Transform).AddComponent<Image>();

        // The value is set before the fill is attached, so attaching must bring the image up to
        // date without waiting for another change.
        slider.Value = 0.25f;
        slider.Fill = fill;
        Assert.Equal(0.25f, fill.FillAmount);

        slider.Value = 2f;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, fill.FillAmount);
        slider.Value = -1f;
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, fill.FillAmount);

        // Raising the minimum first leaves the range at 10 to 1 until the next line, so the
        // setters have to cope with a minimum above the maximum for a moment. The stored 0 then
        // ends up at 10.
        slider.MinValue = 10f;
        slider.MaxValue = 20f;
        Assert.Equal(10f, slider.Value);
        slider.Value = 15f;
        // The fill is the share of the range, (15 - 10) / (20 - 10), not the value itself.
        Assert.Equal(0.5f, fill.FillAmount);
        // Narrowing the range clamps the value again, from 15 to 12, which is the new maximum and
        // so a full bar.
        slider.MaxValue = 12f;
        Assert.Equal(12f, slider.Value);
        Assert.Equal(1f, fill.FillAmount);
    }
}

public sealed class UISystemTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A finger driven by the test.</summary>
    private sealed class Finger : IInputSource
    {
        public bool Pressed;
        public Vector2 Position;

        /// <summary>
        /// Passes on the fields as they stand when the frame samples them. A press and release both
        /// set between two frames would leave just the last state visible, which is why Tap runs a
        /// frame after each.
        /// </summary>
        public void Sample(InputState state, FrameClock clock)
        {
            state.BeginFrame();
            state.SetPointerPosition(Position);
            state.SetPointerPressed(Pressed);
        }
    }

    /// <summary>
    /// The canvas comes after the world so that it is created in it. The finger starts unpressed at
    /// the origin.
    /// </summary>
    private static World NewWorld(out Finger finger, out GameObject canvas, int sortOrder = 0)
    {
        var world = new World();
        finger = new Finger();
        world.InputSource = finger;
        canvas = NewCanvas(sortOrder);
        return world;
    }

    private static GameObject NewCanvas(int sortOrder)
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>().SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// The coordinates are relative to the parent, so a button nested in another rect is placed
    /// from that rect's corner.
    /// </summary>
    private static Button NewButton(Transform parent, float x, float y, float w, float h, string name = "button")
    {
        UIRect r = UIRectTests.TopLeft(parent, x, y, w, h, name);
        return r.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// The move to the second point and the release arrive in the same frame; the finger is never
    /// seen pressed at the point where it lets go.
    /// </summary>
    private static void Tap(World world, Finger finger, Vector2 down, Vector2 up)
    {
        finger.Position = down;
        finger.Pressed = true;
        world.RunFrame(Dt);
        finger.Position = up;
        finger.Pressed = false;
        world.RunFrame(Dt);
    }

    /// <summary>
    /// The button under test covers x 100 to 300 and y 100 to 200, so the first point lies on it
    /// and the second well clear of it.
    /// </summary>
    private static readonly Vector2 Inside = new(200, 150), Outside = new(700, 900);

    [Theory]
    [InlineData("down and up inside", 1)]
    [InlineData("up outside", 0)]
    [InlineData("down outside", 0)]
    [InlineData("inactive", 0)]
    [InlineData("not interactable", 0)]
    [InlineData("group not interactable", 0)]
    public void ButtonClicksOnlyForAPressThatStartsAndEndsOnIt(string scenario, int expectedClicks)
    {
        World world = NewWorld(out Finger finger, out GameObject canvas);
        var panel = new GameObject("panel", canvas.Transform);
        // The group sits on the parent, so its flag has to reach the button through the hierarchy.
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        Button button = NewButton(panel.Transform, 100, 100, 200, 100);
        int clicks = 0;
        button.Clicked += () => clicks++;
        // A frame runs before the scenario is applied, so the flags change on a button that is
        // already live. The scenarios missing from the switch differ only in where the finger goes
        // down or up.
        world.RunFrame(Dt);

        switch (scenario)
        {
            case "inactive": button.GameObject.SetActive(false); break;
            case "not interactable": button.Interactable = false; break;
            case "group not interactable": group.Interactable = false; break;
        }
        Tap(world, finger,
            scenario == "down outside" ? Outside : Inside,
            scenario == "up outside" ? Outside : Inside);

        Assert.Equal(expectedClicks, clicks);
    }

    [Theory]
    [InlineData("a dim image marked as a raycast target", false)]
    [InlineData("a disabled control", false)]
    [InlineData("an image that lets presses through", true)]
    public void WhatCoversAControlDecidesWhetherItIsPressed(string cover, bool reaches)
    {
        World world = NewWorld(out Finger finger, out GameObject canvas);
        Button button = NewButton(canvas.Transform, 100, 100, 200, 200);
        // Added after the button and as large as the canvas, so it lies on top at the tapped
        // point.
        UIRect over = UIRectTests.TopLeft(canvas.Transform, 0, 0, 1080, 1920, "cover");
        // The scenario text steers the setup: the word raycast occurs only in the dim image's
        // name, so just that image blocks. A disabled button also takes the press rather than
        // letting it fall through to the control beneath.
        if (cover == "a disabled control") over.GameObject.AddComponent<Button>().Interactable = false;
        else over.GameObject.AddComponent<Image>().RaycastTarget = cover.Contains("raycast");
        int clicks = 0;
        button.Clicked += () => clicks++;
        Tap(world, finger, new Vector2(150, 150), new Vector2(150, 150));
        Assert.Equal(reaches ? 1 : 0, clicks);
    }

    [Fact]
    public void TopmostOverlappingButtonWins()
    {
        World world = NewWorld(out Finger finger, out GameObject canvas);
        var point = new Vector2(150, 150);

        // Later siblings draw on top.
        Button first = NewButton(canvas.Transform, 100, 100, 200, 200, "first");
        Button second = NewButton(canvas.Transform, 100, 100, 200, 200, "second");
        int firstClicks = 0, secondClicks = 0;
        first.Clicked += () => firstClicks++;
        second.Clicked += () => secondClicks++;
        Tap(world, finger, point, point);
        Assert.Equal((0, 1), (firstClicks, secondClicks));
        // The hit test is asked right after the reorder, with no frame between, so it must follow
        // the current sibling order.
        first.Transform.SetAsLastSibling();
        Assert.Same(first, world.UI.HitTest(point));

        // A child draws over its parent.
        Button close = NewButton(first.Transform, 40, 40, 20, 20, "close");
        // The child is placed at 100 + 40 = 140 and is 20 wide, so it covers 140 to 160 on both
        // axes and contains the point.
        Assert.Same(close, world.UI.HitTest(new Vector2(150, 150)));

        // A later panel covers every control of an earlier one, whatever their own index.
        var world2 = NewWorld(out _, out GameObject canvas2);
        var panelA = new GameObject("A", canvas2.Transform);
        var panelB = new GameObject("B", canvas2.Transform);
        // Two fillers push the button in A to sibling index 2 while the one in B has index 0.
        // Comparing the buttons' own indices would pick the wrong one; the order of their panels
        // has to decide.
        new GameObject("filler", panelA.Transform);
        new GameObject("filler", panelA.Transform);
        NewButton(panelA.Transform, 100, 100, 200, 200, "inA");
        Button inB = NewButton(panelB.Transform, 100, 100, 200, 200, "inB");
        Assert.Same(inB, world2.UI.HitTest(point));

        // A canvas of higher sort order covers a lower one, however deep its controls sit.
        var world3 = NewWorld(out _, out GameObject low);
        GameObject high = NewCanvas(1);
        Transform deep = low.Transform;
        // Seven levels put this button far deeper than the one on the higher canvas, so a
        // comparison by depth alone would choose it wrongly.
        for (int i = 0; i < 7; i++) deep = new GameObject("level" + i, deep).Transform;
        Button deepButton = NewButton(deep, 100, 100, 200, 200, "deep");
        Button highButton = NewButton(high.Transform, 100, 100, 200, 200, "high");
        Assert.Same(highButton, world3.UI.HitTest(point));
        // Lifting the lower canvas from 0 to 2, above the other's 1, turns the result around at
        // once, without a frame in between.
        low.GetComponent<Canvas>()!.SortOrder = 2;
        Assert.Same(deepButton, world3.UI.HitTest(point));
    }
}
