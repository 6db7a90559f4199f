using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>The casual player: reproducible from its seed, and slower and less exact than the expert it copies.</summary>
public class CasualPlayerTests
{
    // The fighter's sideways position every frame of the first stretch of fixture level 2.
    private static float[] Trace(int seed)
    {
        using var game = new TestGame(testLevel: 2);
        game.World.InputSource = new CasualPlayer(game.Driver, seed);
        game.Until(() => game.Driver.Phase == "run" && game.Player.canMove);
        var xs = new float[600];
        for (int i = 0; i < xs.Length; i++)
        {
            game.Frames(1);
            xs[i] = game.Player.playerModel.LocalPosition.X;
        }
        return xs;
    }

    [Fact]
    public void TheSameSeedGivesTheSameRunAndAnotherSeedAnother()
    {
        float[] first = Trace(1);
        Assert.Equal(first, Trace(1));
        float[] other = Trace(2);
        Assert.True(first.Zip(other).Max(p => MathF.Abs(p.First - p.Second)) > 0.3f, "seeds 1 and 2 steered alike");
    }

    private sealed record Play(int FirstMove, int Orbs, float TapsPerSecond);

    // Counts the finger's presses in the finish charge (the game's own count is clamped once the charge ends).
    private sealed class TapCounter(IInputSource player) : IInputSource
    {
        public int Taps;
        public float First, Last;

        public void Sample(InputState state, FrameClock clock)
        {
            player.Sample(state, clock);
            if (!state.PointerDown || GameManager.Instance?.player is not { isTapPhase: true }) return;
            if (Taps++ == 0) First = clock.UnscaledTime;
            Last = clock.UnscaledTime;
        }
    }

    // Fixture level 1 to the end of the finish charge: when the fighter first leaves the middle, what it picked up, how fast it taps.
    private static Play PlayLevel(Func<IGameDriver, IInputSource> player)
    {
        using var game = new TestGame(testLevel: 1);
        var counter = new TapCounter(player(game.Driver));
        game.World.InputSource = counter;
        game.Until(() => game.Driver.Phase == "run" && game.Player.canMove);
        int start = game.World.Clock.FrameCount;
        game.Until(() => MathF.Abs(game.Player.playerModel.LocalPosition.X) > 0.05f, limit: 600);
        int firstMove = game.World.Clock.FrameCount - start;
        game.Until(() => game.Player.isTapPhase, limit: 9000);
        int orbs = game.Game.orbsCollected;
        game.Until(() => !game.Player.isTapPhase, limit: 2000);
        // From the first tap to the last, so the time it takes to start does not count.
        return new Play(firstMove, orbs, counter.Taps < 2 ? 0f : (counter.Taps - 1) / (counter.Last - counter.First));
    }

    [Fact]
    public void TheCasualPlayerIsSlowerAndLessExactThanTheExpert()
    {
        Play expert = PlayLevel(d => new Autoplay(d, 3));
        Play casual = PlayLevel(d => new CasualPlayer(d, 3));
        // A quarter of a second of reaction is some fifteen frames at 60 a second.
        Assert.True(casual.FirstMove >= expert.FirstMove + 10, $"casual moved after {casual.FirstMove} frames, the expert after {expert.FirstMove}");
        Assert.True(casual.Orbs < expert.Orbs, $"casual took {casual.Orbs} orbs, the expert {expert.Orbs}");
        Assert.InRange(casual.TapsPerSecond, 4.5f, 8.5f);
        Assert.True(expert.TapsPerSecond > 12f, $"the expert tapped {expert.TapsPerSecond} a second");
    }

    [Theory]
    [InlineData("--autoplay", true, false)]
    [InlineData("--autoplay casual", true, true)]
    [InlineData("--autoplay expert --headless", true, false)]
    [InlineData("--headless", false, false)]
    public void AutoplayTakesAnOptionalStyle(string line, bool autoplay, bool casual)
    {
        Assert.True(GameOptions.TryParse(line.Split(' '), out GameOptions o, out string error), error);
        Assert.Equal((autoplay, casual), (o.Autoplay, o.CasualAutoplay));
    }
}
