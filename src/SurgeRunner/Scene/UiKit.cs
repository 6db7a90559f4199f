using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Small builders for the HUD, so the scene assembly reads as a layout.</summary>
internal static class UiKit
{
    public static readonly Color Ink = Color.Hex("#1F2547");
    public static readonly Color Accent = Color.Hex("#FFB62E");
    public static readonly Color Positive = Color.Hex("#3DD68C");
    public static readonly Color DiamondBlue = Color.Hex("#4FD8FF");

    public static GameObject Canvas(string name, int sortOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    /// <summary>A rectangle anchored at a point of its parent (0..1, top-left origin) with a size in canvas pixels.</summary>
    public static UIRect Rect(GameObject go, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        go.Transform.SetParent(parent, false);
        UIRect r = go.AddComponent<UIRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        Rect(go, parent, anchor, position, size);
        return go;
    }

    public static GameObject FullScreen(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.RoundedRectangle)
    {
        GameObject go = Node(name, parent, anchor, position, size);
        Image img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    public static Label Text(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        GameObject go = Node(name, parent, anchor, position, size);
        Label l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Align = align;
        l.OutlineColor = Ink.WithAlpha(0.85f);
        l.OutlineWidth = 5f;
        return l;
    }

    /// <summary>A rounded button with a caption; returns the button and its caption.</summary>
    public static (Button button, Label caption) Button(string name, Transform parent, Vector2 anchor, Vector2 position,
        Vector2 size, string caption, Color color, float fontSize = 72f)
    {
        Image bg = Image(name, parent, anchor, position, size, color);
        bg.OutlineColor = Ink.WithAlpha(0.35f);
        bg.OutlineWidth = 6f;
        bg.RaycastTarget = true;
        Button button = bg.GameObject.AddComponent<Button>();
        button.Clicked += static () => Sfx.Play(GameSounds.Tap);
        Label label = Text(name + "Caption", bg.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, fontSize, Color.White);
        return (button, label);
    }

    /// <summary>
    /// A screen-filling panel: a dim that takes every press and the focus from what is under it,
    /// and a card of <paramref name="cardSize"/> in the middle. Returns the panel and the card.
    /// </summary>
    public static (GameObject panel, Transform card) DimmedCard(string name, Transform canvas, Vector2 cardSize)
    {
        GameObject root = FullScreen(name, canvas);
        Image dim = Image("Dim", root.Transform, A(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Ink.WithAlpha(0.7f), ImageShape.Rectangle);
        dim.GetComponent<UIRect>()!.Stretch();
        dim.RaycastTarget = true;
        Image card = Image("Card", root.Transform, A(0.5f, 0.5f), Vector2.Zero, cardSize, Ink);
        card.OutlineColor = Color.White.WithAlpha(0.5f);
        card.OutlineWidth = 6f;
        return (root, card.Transform);
    }

    public static Vector2 A(float x, float y) => new(x, y);
}
