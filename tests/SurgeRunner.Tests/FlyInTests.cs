using System.Numerics;
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>The claim's diamonds flying into the counter.</summary>
public class FlyInTests
{
    /// <summary>
    /// Up to 100 there is one icon per diamond. Above that 20 icons share the amount, with the
    /// share rounded down to a multiple of 5: 250 / 20 is 12, so each carries 10 and 50 remain.
    /// Zero and negative amounts give no icons.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-7, 0, 0, 0)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(100, 100, 1, 0)]
    [InlineData(101, 20, 5, 1)]
    [InlineData(250, 20, 10, 50)]
    [InlineData(1234, 20, 60, 34)]
    public void TheAmountIsSplitIntoIconsAndARemainder(int amount, int icons, int each, int remainder)
    {
        GemMagnetEffect.Split split = GemMagnetEffect.SplitAmount(amount);
        Assert.Equal(new GemMagnetEffect.Split(icons, each, remainder), split);
        // A negative amount splits into zeros, which do not add up to it, so the sum is checked
        // only above 0.
        if (amount > 0) Assert.Equal(amount, split.Icons * split.Each + split.Remainder);
    }

    /// <summary>
    /// Flies <paramref name="amount"/> in the real scene. Each seed draws other flight times, so the
    /// icons land in another order; the counter must end on the same total, climbing by one share
    /// per landing.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(100, 1)]
    [InlineData(100, 2)]
    [InlineData(101, 3)]
    [InlineData(250, 1)]
    [InlineData(250, 4)]
    [InlineData(1234, 5)]
    [InlineData(1234, 6)]
    public void TheIconsAddTheWholeAmountAsTheyLandInAnyOrder(int amount, int seed)
    {
        using var game = new TestGame(seed: seed);
        game.Frames(3);
        GameManager gm = game.Game;
        GemMagnetEffect fx = gm.diamondCollector;
        double before = gm.diamondsOwned;
        GemMagnetEffect.Split split = GemMagnetEffect.SplitAmount(amount);

        fx.SpawnCoins(amount);
        Assert.Equal(split.Icons, fx._gemparent.Transform.ChildCount);
        Assert.Equal(before + split.Remainder, gm.diamondsOwned); // the remainder shows at once
        Assert.All(fx._gemparent.Transform.Children, c => Assert.Equal(Vector2.Zero, c.GameObject.GetComponent<UIRect>()!.AnchoredPosition));

        double last = gm.diamondsOwned;
        for (int i = 0; i < 80; i++)
        {
            game.Frames(1);
            double now = gm.diamondsOwned;
            // Several icons can land in one frame, so a step may be any whole multiple of the
            // share. Max keeps the divisor at 1 when there are no icons, as a remainder by zero is
            // NaN and would fail the check.
            Assert.True((now - last) % Math.Max(1, split.Each) == 0 && now >= last, $"the counter went from {last} to {now}");
            last = now;
            if (i == 30) Assert.True(fx._gemparent.Transform.ChildCount > 0 || split.Icons == 0, "icons are still flying at 0.5 s");
        }
        Assert.Equal(0, fx._gemparent.Transform.ChildCount);
        Assert.Equal(before + amount, gm.diamondsOwned);
        // The total must also have reached the settings store, not just the label.
        Assert.Equal((before + amount).ToString(System.Globalization.CultureInfo.InvariantCulture), game.World.Settings!.GetString("DiamondsOwned"));
        Assert.Equal(calcUtils.FormatNumber(before + amount), gm.diamondsText.Text);
    }

    [Fact]
    public void TheIconsEndOnTheCountersDiamond()
    {
        using var game = new TestGame();
        game.Frames(3);
        GemMagnetEffect fx = game.Game.diamondCollector;
        // The diamond drawn on the win screen's counter, not the middle of the counter.
        Assert.Equal("DiamondIcon", fx.Gemcollector.GameObject.Name);
        Assert.Equal(ImageShape.Diamond, fx.Gemcollector.GameObject.GetComponent<Image>()!.Shape);
        Assert.True(fx.Gemcollector.IsChildOf(game.Game.winPanel.Transform));
        fx.SpawnCoins(3);
        var icons = fx._gemparent.Transform.Children.Select(c => c.GameObject.GetComponent<UIRect>()!).ToList();
        Vector2 target = fx.Gemcollector.GameObject.GetComponent<UIRect>()!.CanvasRect.Center;
        Vector2 last = icons[0].CanvasRect.Center, previous = last;
        for (int i = 0; i < 75 && !icons[0].IsDestroyed; i++)
        {
            previous = last;
            last = icons[0].CanvasRect.Center;
            game.Frames(1);
        }
        Assert.True(icons[0].IsDestroyed);
        // Seen last one frame before it landed: the counter lies within the next step along its line.
        float step = Vector2.Distance(previous, last);
        Vector2 ahead = last + (last - previous);
        Assert.True(Vector2.Distance(ahead, target) <= step + 2f || Vector2.Distance(last, target) <= step + 2f,
            $"last seen at {last} moving {last - previous}, the counter is at {target}");
    }
}
