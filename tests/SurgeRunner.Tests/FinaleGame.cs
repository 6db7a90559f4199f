using System.Numerics;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>The real game scene, headless, for the finale: a <see cref="TestGame"/> with a few steps of a run to the finish.</summary>
internal sealed class FinaleGame : IDisposable
{
    private readonly TestGame _game;

    public FinaleGame(int? testLevel = null, int seed = 1, Action<SettingsStore>? prepare = null) =>
        _game = new TestGame(testLevel, seed, prepare: prepare);

    public string DataDir => _game.DataDir;
    public World World => _game.World;
    public GameDriver Driver => _game.Driver;
    public GameManager Game => GameManager.Instance;
    public PlayerController Player => GameManager.Instance.player;
    public FinishLine Finish => GameManager.Instance.levelManager.finishLine;
    public EnemyController Enemy => Finish.enemy;

    public void Frames(int n) => _game.Frames(n);
    public void Until(Func<bool> condition, int limit = 6000) => _game.Until(condition, limit);
    public void Click(string control) => _game.Click(control);
    public void Press(Vector2 at) => _game.Press(at);
    public void Move(Vector2 at) => _game.MoveTo(at);
    public void Release() => _game.Release();

    /// <summary>A finger press and release, one frame each.</summary>
    public void Tap(Vector2? at = null)
    {
        Press(at ?? new Vector2(540f, 1100f));
        Frames(1);
        Release();
        Frames(1);
    }

    /// <summary>
    /// Plays from the start screen to the finish of the run: one drag puts the fighter a little
    /// right of the middle, the lane the first level keeps clear of its obstacles.
    /// </summary>
    public void RunToFinish()
    {
        Frames(5);
        Click("play");
        Frames(20);
        Press(new Vector2(540f, 1400f));
        Frames(1);
        Move(new Vector2(780f, 1400f));
        Frames(2);
        Release();
        Until(() => Player.isTapPhase);
    }

    public void Dispose() => _game.Dispose();
}
