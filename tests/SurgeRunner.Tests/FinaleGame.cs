using System.Numerics;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>
/// The real game scene, headless, for the finale: like <see cref="TestGame"/>, with the finish
/// charge's HUD and the fighter's body built into every scene load where the scene does not build
/// them itself, and a few steps of a run to the finish.
/// </summary>
internal sealed class FinaleGame : IDisposable
{
    private readonly Finger _finger = new();

    public FinaleGame(int? testLevel = null, int seed = 1, Action<SettingsStore>? prepare = null)
    {
        DataDir = Directory.CreateTempSubdirectory("surge-finale-").FullName;
        World = new World(seed);
        World.Settings = new SettingsStore(DataDir, World.Log.Warn);
        prepare?.Invoke(World.Settings);
        World.Content = new ContentStore(TestGame.FixtureContent);
        World.InputSource = _finger;
        Haptics.Reset();
        Driver = new GameDriver();
        Driver.Install(World, new GameOptions { Headless = true, TestLevel = testLevel });
        Action<World> scene = World.SceneBuilder!;
        World.SceneBuilder = w =>
        {
            scene(w);
            // The scene is still being built: the new game manager has not published itself yet.
            GameManager gm = Live(w, "GameManager").GetComponent<GameManager>()!;
            if (gm.player.tapPanel is null) FinishHud.Build(gm, gm.player, Live(w, "HUD").Transform);
            FighterPhysics.Attach(gm.player); // does nothing once the scene gives the fighter its body
        };
        World.LoadSceneNow();
    }

    private static GameObject Live(World w, string name) => w.Objects.First(o => o.Name == name && !o.IsDestroyed);

    public string DataDir { get; }
    public World World { get; }
    public GameDriver Driver { get; }
    public GameManager Game => GameManager.Instance;
    public PlayerController Player => GameManager.Instance.player;
    public FinishLine Finish => GameManager.Instance.levelManager.finishLine;
    public EnemyController Enemy => Finish.enemy;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.RunFrame(1f / 60f);
    }

    public void Until(Func<bool> condition, int limit = 6000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            World.RunFrame(1f / 60f);
        }
        Assert.Fail($"condition not reached in {limit} frames (phase {Driver.Phase})");
    }

    public void Click(string control)
    {
        Vector2 at = Driver.ControlCentre(control) ?? throw new InvalidOperationException($"'{control}' is not shown");
        Tap(at);
    }

    public void Press(Vector2 at)
    {
        _finger.Position = at;
        _finger.Down = true;
    }

    public void Move(Vector2 at) => _finger.Position = at;
    public void Release() => _finger.Down = false;

    /// <summary>A finger press and release, one frame each.</summary>
    public void Tap(Vector2? at = null)
    {
        _finger.Position = at ?? new Vector2(540f, 1100f);
        _finger.Down = true;
        Frames(1);
        _finger.Down = false;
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

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Finger : IInputSource
    {
        public bool Down;
        public Vector2 Position = new(540f, 960f);

        public void Sample(InputState state, FrameClock clock)
        {
            state.BeginFrame();
            state.SetPointerPosition(Position);
            state.SetPointerPressed(Down);
        }
    }
}
