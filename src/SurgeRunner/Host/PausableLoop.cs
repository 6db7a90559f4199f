using Engine;

namespace SurgeRunner.Host;

/// <summary>
/// The window's loop, one pass at a time: a frame of the game or, while paused, a frame of the
/// pause screen over the frozen game. The screen has a world of its own, run on every pass, so
/// the game's world stands still while paused, and the screen's clock counts the window's passes.
/// </summary>
public sealed class PausableLoop
{
    private readonly World _game;
    private readonly PauseControl _pause = new();
    private readonly IInputSource _screenInput;
    private readonly IInputSource _idle = new Idle();
    private readonly MirroredInput? _gameDevices;
    private readonly bool _sharedScript;
    private bool _scriptPaused;

    /// <param name="devices">The devices as the host sampled them this pass.</param>
    /// <param name="player">What plays the game in place of the devices (the bot, a recording), or null.</param>
    /// <param name="script">A hand-written script: it plays the game and the pause screen alike, on the
    /// window's passes, paused ones too, and its Esc or Start pauses.</param>
    public PausableLoop(World game, InputState devices, IInputSource? player = null, ScriptedInput? script = null)
    {
        _game = game;
        ScreenWorld = new World();
        ScreenWorld.Settings = game.Settings;
        ScreenWorld.Content = game.Content;
        ScreenWorld.Log.Sink = game.Log.Sink;
        Screen = ScreenWorld.Build(PauseScreen.Build);
        game.MakeCurrent();
        if (script is not null)
        {
            _sharedScript = true;
            GameInput = _screenInput = new OnPasses(script, ScreenWorld.Clock);
            return;
        }
        _screenInput = new MirroredInput(devices, pauseKeys: true);
        if (player is not null) GameInput = player;
        else GameInput = _gameDevices = new MirroredInput(devices, pauseKeys: false);
    }

    /// <summary>What the game's world should read.</summary>
    public IInputSource GameInput { get; }

    public World ScreenWorld { get; }
    public PauseScreen Screen { get; }
    public bool Paused => _pause.Paused;
    public PauseCause Cause => _pause.Cause;

    /// <summary>The game's world ran a frame in the last pass.</summary>
    public bool GameRan { get; private set; }

    /// <summary>The player chose QUIT: the run ends as when the window is closed.</summary>
    public bool QuitAsked => _pause.Paused && Screen.QuitAsked;

    /// <summary>One pass: <paramref name="draw"/> draws the game's frame when the game runs; while paused the host draws both worlds.</summary>
    public PauseChange Pass(in WindowSignals signals, float dt, Action? draw)
    {
        PauseChange change = _pause.Update(signals with { PausePressed = signals.PausePressed || _scriptPaused });
        _scriptPaused = false;
        GameRan = !_pause.Paused;
        if (GameRan)
        {
            _game.RunFrame(dt, draw);
            _scriptPaused = _sharedScript && (_game.Input.GetKeyDown(Key.Escape) || _game.Input.GetButtonDown(GamepadButton.Start));
        }
        // A script is read once a pass, by whichever world runs on it.
        ScreenWorld.InputSource = _pause.Paused || !_sharedScript ? _screenInput : _idle;
        ScreenWorld.RunFrame(dt);
        // Opened after its frame, so the press that paused is not read again as one on the screen.
        if (change == PauseChange.Paused) Screen.Open();
        else if (_pause.Paused && Screen.ResumeAsked)
        {
            change = _pause.Resume();
            Screen.Close();
            _gameDevices?.KeepHeld();
        }
        _game.MakeCurrent();
        return change;
    }

    private sealed class OnPasses(ScriptedInput script, FrameClock passes) : IInputSource
    {
        public void Sample(InputState state, FrameClock clock) => script.Sample(state, passes);
    }

    // Edges end; what is held stays as it was, so nothing is pressed or let go.
    private sealed class Idle : IInputSource
    {
        public void Sample(InputState state, FrameClock clock) => state.BeginFrame();
    }
}
