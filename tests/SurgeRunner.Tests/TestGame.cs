using System.Numerics;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>
/// The real game scene in this process, headless, driven frame by frame with a finger the test
/// moves itself; each instance has its own data folder.
/// </summary>
internal sealed class TestGame : IDisposable
{
    private readonly Finger _finger = new();

    /// <summary>The content the scenario tests are written against (fixtures/content); the shipped levels are played by the bot test.</summary>
    public static readonly string FixtureContent = Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    public TestGame(int? testLevel = null, int seed = 1, string? dataDir = null, Action<SettingsStore>? prepare = null,
        string? contentRoot = null)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("surge-test-").FullName;
        World = new World(seed);
        World.Settings = new SettingsStore(DataDir, World.Log.Warn);
        prepare?.Invoke(World.Settings);
        World.Settings.WriteBehind = true; // as the game runs it
        World.Content = new ContentStore(contentRoot ?? FixtureContent);
        World.InputSource = _finger;
        Haptics.Reset();
        Driver = new GameDriver();
        Driver.Install(World, new GameOptions { Headless = true, TestLevel = testLevel });
        World.LoadSceneNow();
    }

    public string DataDir { get; }
    public World World { get; }
    public GameDriver Driver { get; }
    public GameManager Game => GameManager.Instance;
    public PlayerController Player => GameManager.Instance.player;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.RunFrame(1f / 60f);
    }

    /// <summary>Runs until the condition holds, failing after <paramref name="limit"/> frames.</summary>
    public void Until(Func<bool> condition, int limit = 6000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            World.RunFrame(1f / 60f);
        }
        Assert.Fail($"condition not reached in {limit} frames (phase {Driver.Phase})");
    }

    /// <summary>Presses a control like a finger: down on its centre, up the next frame.</summary>
    public void Click(string control)
    {
        Vector2 at = Driver.ControlCentre(control) ?? throw new InvalidOperationException($"'{control}' is not shown");
        Press(at);
        Frames(1);
        Release();
        Frames(1);
    }

    public void Press(Vector2 at)
    {
        _finger.Position = at;
        _finger.Down = true;
    }

    public void MoveTo(Vector2 at) => _finger.Position = at;

    /// <summary>Holds or lets go of a key, from the next frame on.</summary>
    public void HoldKey(Key key, bool held = true) => _finger.Keys[(int)key] = held;

    public void HoldButton(GamepadButton button, bool held = true) => _finger.Buttons[(int)button] = held;

    /// <summary>Leaves the left stick where it is put, like a thumb.</summary>
    public void Stick(float x, float y = 0f) => _finger.Stick = new Vector2(x, y);
    public void Release() => _finger.Down = false;

    /// <summary>What quitting does to the data folder, for a test that starts again on it: the last changes reach the disk.</summary>
    public void Quit() => World.Settings?.Flush();

    public void Dispose()
    {
        World.Settings?.Flush();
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
        public readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
        public readonly bool[] Buttons = new bool[Enum.GetValues<GamepadButton>().Length];
        public Vector2 Stick;

        public void Sample(InputState state, FrameClock clock)
        {
            state.BeginFrame();
            state.SetPointerPosition(Position);
            state.SetPointerPressed(Down);
            for (int i = 0; i < Keys.Length; i++) state.SetKeyPressed((Key)i, Keys[i]);
            for (int i = 0; i < Buttons.Length; i++) state.SetButtonPressed((GamepadButton)i, Buttons[i]);
            state.SetGamepadStick(Stick);
        }
    }
}
