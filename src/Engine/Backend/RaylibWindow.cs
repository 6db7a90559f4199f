using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// The game's window: opens it, draws a world into it once per frame (sky, meshes, world-space
/// UI, screen UI, an optional screen of another world over it), reports its devices as engine input, and saves
/// screenshots. Raylib allows one window per process, and so does this.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private const int MaxReportedErrors = 5;
    private static bool s_open;

    private readonly SceneDrawer _scene;
    private readonly TextPainter _text;
    private readonly UiPainter _ui;
    private string? _pendingWarning;
    private World? _lastWorld;
    private World? _lastOver;
    private string? _capturePath;
    private bool _captured;
    private int _errorsReported;
    private bool _disposed;

    private RaylibWindow(string fontPath)
    {
        _text = new TextPainter(fontPath, out _pendingWarning);
        _ui = new UiPainter(_text);
        _scene = new SceneDrawer();
    }

    /// <summary>
    /// Opens the window. False, with a one-line reason, when there is no display or the window
    /// cannot open; it never throws and never ends the process.
    /// </summary>
    /// <param name="unrecoverable">Called, with one line, if raylib's own start fails after the display check
    /// passed (a display that went away in between), or the display goes away while the window is open:
    /// the process is ended with exit code 2 as soon as this returns. It should write what must not be
    /// lost, and must not touch the window.</param>
    /// <param name="linePrefix">What the owner starts its lines on stderr with, for the one line written when the
    /// display's driver fails so badly that nothing else can run.</param>
    public static bool TryOpen(int width, int height, string title, string fontPath, out RaylibWindow? window, out string error,
        Action<string>? unrecoverable = null, string linePrefix = "")
    {
        window = null;
        error = "";
        if (s_open)
        {
            error = "a window is already open";
            return false;
        }
        bool ready = false;
        try
        {
            if (!DisplayProbe.CanOpenWindow(out error)) return false;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
            WindowGuard.Open(Math.Max(width, Screen.MinimumSide), Math.Max(height, Screen.MinimumSide), title, unrecoverable, linePrefix);
            DisplayProbe.Release();
            ready = Raylib.IsWindowReady();
            if (!ready)
            {
                error = "could not open a window on this display";
                return false;
            }
            Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; only the close button quits
            Raylib.SetTargetFPS(60);
            Raylib.SetWindowMinSize(Screen.MinimumSide, Screen.MinimumSide);
            window = new RaylibWindow(fontPath);
            s_open = true;
            Current = window;
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            return true;
        }
        catch (Exception e)
        {
            error = $"could not open a window: {e.Message}";
            window = null;
            if (ready)
            {
                try { Raylib.CloseWindow(); }
                catch (Exception) { /* already failing; the reason above is what matters */ }
            }
            return false;
        }
    }

    /// <summary>Whether a window could open here, before anything else is touched; false with a one-line reason.</summary>
    /// <param name="linePrefix">What the owner starts its lines on stderr with, for the one line written if the
    /// display goes away under the check.</param>
    public static bool CanOpen(out string error, string linePrefix = "")
    {
        WindowGuard.LinePrefix = linePrefix;
        return DisplayProbe.CanOpenWindow(out error);
    }

    /// <summary>The window open in this process, if any.</summary>
    public static RaylibWindow? Current { get; private set; }

    /// <summary>The window's close button was pressed (Esc does not close).</summary>
    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    /// <summary>Mouse (and touch, as the same pointer) and keys, pointer in reference pixels.</summary>
    public IInputSource Devices { get; } = new RaylibDevices();

    /// <summary>Shakes the first connected gamepad: strength 0 to 1, for that many seconds.</summary>
    public static void Rumble(float strength, float seconds) => RaylibDevices.Rumble(strength, seconds);

    /// <summary>Window size in pixels (also published to <see cref="Screen"/> at every frame).</summary>
    public int Width => _disposed ? Screen.Width : Raylib.GetScreenWidth();

    public int Height => _disposed ? Screen.Height : Raylib.GetScreenHeight();

    /// <summary>Real duration of the last frame in seconds.</summary>
    public float LastFrameSeconds => _disposed ? 0f : Raylib.GetFrameTime();

    /// <summary>The window has the keyboard focus.</summary>
    public bool Focused => !_disposed && Raylib.IsWindowFocused();

    /// <summary>The window is minimised (a window manager may report it only as lost focus).</summary>
    public bool Minimised => !_disposed && Raylib.IsWindowMinimized();

    /// <summary>
    /// Draws one whole frame of <paramref name="world"/>; with <paramref name="over"/> (a pause
    /// screen's own world), its screen canvases go on top and the world's captions are left out.
    /// </summary>
    public void Render(World world, World? over = null)
    {
        if (_disposed) return;
        _lastWorld = world;
        _lastOver = over;
        DrawFrame(world, over);
    }

    /// <summary>
    /// Draws a frame of <paramref name="world"/> that is never shown (the back buffer is not
    /// swapped, and the next frame clears it): the code and the driver's shaders a frame needs
    /// are then ready before it is drawn for the player.
    /// </summary>
    public void DrawUnseen(World world)
    {
        if (_disposed) return;
        DrawFrame(world, null, present: false);
    }

    /// <summary>Has the next frame's 3D pass record what it submits into <paramref name="capture"/> (for the bench's replay).</summary>
    public void CaptureNextScene(SceneCapture capture) => _scene.Capture = capture;

    /// <summary>Saves the last frame as a PNG, creating the folder. A failure is logged, not thrown.</summary>
    public void SaveScreenshot(string path)
    {
        if (_disposed) return;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The back buffer is undefined once swapped, so the last frame is drawn again and read before its swap.
            _capturePath = full;
            _captured = false;
            DrawFrame(_lastWorld, _lastOver);
            if (!_captured) Complain($"could not write the screenshot '{full}'");
        }
        catch (Exception e)
        {
            Complain($"could not write the screenshot '{path}': {e.Message}");
        }
        finally
        {
            _capturePath = null;
        }
    }

    /// <summary>Gives the window the icon in a PNG file; false, and the system's default icon, when the file is missing or unreadable.</summary>
    public bool SetIcon(string pngPath)
    {
        if (_disposed || !File.Exists(pngPath)) return false;
        Raylib_cs.Image icon = Raylib.LoadImage(pngPath);
        if (icon.Width <= 0) return false;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8); // the only format the window takes
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        return true;
    }

    /// <summary>Switches between the window and borderless full screen (no video mode change, so a portrait window stays sharp).</summary>
    public void ToggleFullscreen()
    {
        if (!_disposed) Raylib.ToggleBorderlessWindowed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scene.Dispose();
        _text.Dispose();
        // The display can still go away while the window closes; the owner is told until it has.
        Raylib.CloseWindow();
        WindowGuard.Closed();
        s_open = false;
        Current = null;
    }

    private void DrawFrame(World? world, World? over, bool present = true)
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        int w = Screen.Width, h = Screen.Height;
        if (present && world is not null && _pendingWarning is not null)
        {
            world.Log.Warn(_pendingWarning);
            _pendingWarning = null;
        }

        Raylib.BeginDrawing();
        try
        {
            Camera? camera = world is null ? null : SceneDrawer.FindMainCamera(world);
            FrameView view = SceneDrawer.BuildView(world is not null && w > 0 && h > 0 ? camera : null, w, h);
            // With a 3D pass the sky's gradient is painted inside it, only where no mesh is.
            SkyPainter.Draw(camera?.Background ?? SkyPainter.NoCamera, w, h, gradient: !view.HasCamera);
            if (world is not null)
            {
                if (view.HasCamera) _scene.Draw(world, camera!, view);
                // A screen over the world dims it, and its captions go with it.
                _ui.DrawWorldCanvases(world, view.HasCamera && over is null ? camera : null, w, h);
                _ui.DrawScreenCanvases(world, w, h);
            }
            if (over is not null) _ui.DrawScreenCanvases(over, w, h);
        }
        catch (Exception e)
        {
            Raylib.EndScissorMode();
            if (_errorsReported < MaxReportedErrors)
            {
                _errorsReported++;
                string line = $"drawing failed: {e.GetType().Name}: {e.Message}";
                if (world is not null) world.Log.Error(line);
                else Console.Error.WriteLine(line);
            }
        }
        finally
        {
            if (_capturePath is not null && present) Capture(_capturePath);
            if (present) Raylib.EndDrawing();
            else Rlgl.DrawRenderBatchActive();
        }
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
        try
        {
            _captured = Raylib.ExportImage(shot, path);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    private void Complain(string line)
    {
        if (_lastWorld is not null) _lastWorld.Log.Error(line);
        else Console.Error.WriteLine(line);
    }
}
