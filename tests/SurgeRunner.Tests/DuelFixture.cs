using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>
/// Level 4 with the fighter put down at the finish line and the duel started there, so a test
/// meets the boss in a few hundred frames instead of running the whole track first.
/// </summary>
internal sealed class DuelFixture : IDisposable
{
    private static readonly Vector2 Centre = new(540f, 1400f);

    public DuelFixture(Action<PlayerController>? tune = null)
    {
        Game = new TestGame(testLevel: 4);
        Game.Frames(5);
        Game.Click("play");
        PlayerController p = Player;
        tune?.Invoke(p);
        p.splineFollower.Follow = false;
        p.Transform.Position = Finish.Transform.Position;
        p.ReachBoss();
    }

    public TestGame Game { get; }
    public PlayerController Player => Game.Player;
    public FinishLine Finish => Game.Game.levelManager.finishLine;
    public EnemyController Boss => Finish.enemy;
    public float TimeScale => Game.World.Clock.TimeScale;

    /// <summary>The fighter stands at station 0 and the first boss phase runs.</summary>
    public DuelFixture Arrived()
    {
        Game.Until(() => Player.currentBossPhase is not null);
        // The walk in runs at half speed; the normal speed comes back 0.1 s after arriving.
        Game.Until(() => TimeScale == 1f, 30);
        return this;
    }

    public void Frames(int n) => Game.Frames(n);
    public void Until(Func<bool> condition, int limit = 6000) => Game.Until(condition, limit);

    public void Tap()
    {
        Game.Press(Centre);
        Game.Frames(1);
        Game.Release();
        Game.Frames(1);
    }

    /// <summary>Press, slide <paramref name="dx"/> pixels sideways, release: three frames.</summary>
    public void Swipe(float dx)
    {
        Game.Press(Centre);
        Game.Frames(1);
        Game.MoveTo(Centre + new Vector2(dx, 0f));
        Game.Frames(1);
        Game.Release();
        Game.Frames(1);
    }

    /// <summary>Runs <paramref name="seconds"/> of real time at 60 frames per second.</summary>
    public void RealSeconds(float seconds) => Game.Frames((int)MathF.Ceiling(seconds * 60f));

    public void Hit() => Player.StartCoroutine(Player.DamagePlayer(Boss.Transform));

    public int Ragdolls()
    {
        var list = new List<Ragdoll>();
        Game.World.FindAll(list);
        return list.Count;
    }

    public void Dispose() => Game.Dispose();
}
