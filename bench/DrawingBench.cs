/*
 * Opens the game's window, lets the bot play undrawn to the middle of the run, then times two
 * sides in alternating blocks: the game's whole frame, and Replay.Frame drawing the 3D pass
 * captured from the last game frame of that block. One SceneCapture links the sides: it is handed
 * to the window before a frame, filled while that frame is drawn, and then replayed. Times are
 * intervals between the ends of successive frames, so a block's first frame gives no sample. The
 * two medians make the result row, and the counts and settings go into its details. Without a
 * display or a window, a skipped row is added instead.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Backend;
using Raylib_cs;
using SurgeRunner.Host;

namespace SurgeRunner.Bench;

/// <summary>
/// The game's own window (<see cref="RaylibWindow"/> and its scene drawer) at the game's size,
/// played by the bot at a fixed frame time to the middle of the run, then frame times taken in
/// blocks that alternate with a bare raylib loop in the same window replaying what the game's
/// 3D pass submitted in the last frame of the block before: the same meshes, materials, shaders,
/// matrices, view and culling. What the game's frame costs beyond that is the game's own overhead
/// (sky, UI and text, walking the scene, state). Alternating keeps a busy machine from favouring
/// either side. Both run uncapped (no 60 fps wait), so the times are the work of a frame.
/// </summary>
public static unsafe class DrawingBench
{
    private const int WarmFrames = 30;
    private const string Measure = "drawing, frame time vs a bare raylib replay of the game's frame";

    public static void Run(Results results, ShippedLevels.Level level, bool quick)
    {
        if (!Display.Find(out string display, out string why))
        {
            results.Add(new Row { Figure = "drawing", Measure = Measure, Verdict = Verdict.Skipped, Note = why });
            return;
        }
        // A block of n frames gives n - 1 intervals, so a full run has 6 x 59 = 354 samples a side
        // and a quick one 3 x 39 = 117.
        int blocks = quick ? 3 : 6, perBlock = quick ? 40 : 60;
        string font = new ContentStore(ContentStore.DefaultRoot).FullPath(GameHost.FontPath);
        if (!RaylibWindow.TryOpen(GameHost.WindowWidth, GameHost.WindowHeight, "Surge Runner bench", font, out RaylibWindow? window,
                out string error) || window is null)
        {
            results.Add(new Row { Figure = "drawing", Measure = Measure, Verdict = Verdict.Skipped, Note = $"no window on display {display}: {error}" });
            return;
        }
        using (window)
        {
            // Zero turns off raylib's frame limiter. With it on, both sides would wait out the
            // same frame length and the ratio would drift towards 1 whatever the work.
            Raylib.SetTargetFPS(0);
            using var s = new GameSession(level.Number, bot: true, headless: false);
            // BenchInput starts out held, which keeps the bot's input from the game; until this is
            // cleared the run does not start and the fast-forward would hit its limit.
            s.Input.Hold = false;
            int forward = FastForwardToMidRun(s);
            Action draw = () => window.Render(s.World);
            var capture = new SceneCapture();
            // The fast-forward drew nothing, so these are the session's first drawn frames; what
            // drawing sets up on first use is paid here, not in a sample.
            for (int i = 0; i < WarmFrames; i++) s.Frame(draw);
            // The request has to come before the frame it is to capture. This first capture gives
            // the settling rounds below something to replay.
            window.CaptureNextScene(capture);
            s.Frame(draw);
            // Runs both sides in turn, so that neither has its code compiled inside the timed
            // blocks.
            Jit.Settle(() =>
            {
                for (int i = 0; i < 10; i++) s.Frame(draw);
                for (int i = 0; i < 10; i++) Replay.Frame(capture);
            }, maxRounds: 4);

            var gameMs = new List<double>();
            var replayMs = new List<double>();
            var meshes = new List<double>();
            var drawCalls = new List<double>();
            var triangles = new List<double>();
            var replayCalls = new List<double>();
            var replayTriangles = new List<double>();
            // Optional path of an image file, for checking by eye that the replay draws the game's
            // scene.
            string? shot = Environment.GetEnvironmentVariable("SURGE_BENCH_REPLAY_SHOT");
            for (int b = 0; b < blocks; b++)
            {
                long stamp = 0;
                for (int f = 0; f < perBlock; f++)
                {
                    if (f == perBlock - 1) window.CaptureNextScene(capture); // the block's last frame is what the replay draws next
                    s.Frame(draw);
                    long now = Stopwatch.GetTimestamp();
                    // The first frame is left out because the stamp is still zero, or is left from
                    // the replay block before, and the interval would span work that is no frame.
                    if (f > 0) gameMs.Add(Clock.Ms(stamp, now));
                    stamp = now;
                    // Read after the frame, so it describes the frame just drawn. The first frame
                    // counts here too, which gives these lists one more value per block than the
                    // times.
                    SceneDrawStats stats = SceneDrawStatistics.LastFrame;
                    meshes.Add(stats.Meshes);
                    drawCalls.Add(stats.DrawCalls);
                    triangles.Add(stats.Triangles);
                }
                if (!capture.Taken) throw new InvalidOperationException("the scene drawer did not fill the capture");
                // One value per block is enough, as all its replay frames draw the same capture.
                replayCalls.Add(Replay.DrawCalls(capture));
                replayTriangles.Add(capture.Triangles);
                // Kept outside the timed loop, so reading back and exporting the image costs no
                // sample.
                if (b == 0 && !string.IsNullOrEmpty(shot)) Replay.Frame(capture, shot);
                for (int f = 0; f < perBlock; f++)
                {
                    Replay.Frame(capture);
                    long now = Stopwatch.GetTimestamp();
                    // At the first frame the stamp still marks the end of the last game frame, and
                    // the interval would take in the counting and any screenshot between the
                    // blocks.
                    if (f > 0) replayMs.Add(Clock.Ms(stamp, now));
                    stamp = now;
                }
            }
            // Game code logs its errors and does not throw them, so without this check a broken
            // play would be reported as a valid time.
            if (s.Errors.Count > 0) throw new InvalidOperationException($"the game logged {s.Errors.Count} error(s), the first: {s.Errors[0]}");

            Summary game = Summary.Of(gameMs.ToArray()), replay = Summary.Of(replayMs.ToArray());
            results.Add(new Row
            {
                Figure = "drawing", Measure = Measure, Value = game.Median, Unit = "ms",
                Target = Target.AtMostRatio(1.1, "<= 1.1x the replay"), Baseline = replay.Median,
                BaselineIs = "a bare raylib loop replaying the game's own captured 3D pass in the same window",
            }.Judge());
            // The replay calls raylib directly and not the scene drawer, so this is still the last
            // game frame.
            SceneDrawStats last = SceneDrawStatistics.LastFrame;
            Dictionary<string, object?> d = results.DetailsOf("drawing");
            d["level"] = level.Number;
            d["display"] = display;
            d["window"] = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
            d["renderer"] = Display.Renderer();
            d["fastForwardFrames"] = forward;
            d["gameFrames"] = game.ToDetails("ms");
            d["replayFrames"] = replay.ToDetails("ms");
            // Left null when the replay's p99 is zero, which would make the ratio infinite or
            // undefined.
            d["p99Ratio"] = replay.P99 > 0 ? Math.Round(game.P99 / replay.P99, 3) : null;
            d["meshesDrawn"] = Summary.Of(meshes.ToArray()).ToDetails("count");
            d["drawCalls"] = Summary.Of(drawCalls.ToArray()).ToDetails("count");
            d["triangles"] = Summary.Of(triangles.ToArray()).ToDetails("count");
            d["replayDrawCalls"] = Summary.Of(replayCalls.ToArray()).ToDetails("count");
            d["replayTriangles"] = Summary.Of(replayTriangles.ToArray()).ToDetails("count");
            d["lastFrame"] = new Dictionary<string, int>
            {
                ["renderers"] = last.Renderers, ["transparent"] = last.Transparent, ["culled"] = last.Culled, ["shadows"] = last.Shadows,
                ["particles"] = last.Particles, ["drawCalls"] = last.DrawCalls, ["triangles"] = (int)last.Triangles,
            };
            d["measures"] = $"median and p99 interval between frame ends, {blocks} blocks of {perBlock} frames each side alternating, both uncapped: " +
                            "the game (World.RunFrame at a fixed 1/60 s plus RaylibWindow.Render: sky, 3D pass, world and screen UI) against " +
                            "a bare raylib loop replaying the 3D pass the game submitted in the last frame of the block just drawn";
            d["replayState"] = "the same state as the game's 3D pass: its own meshes (levels of detail as it chose them), its materials with " +
                               "its scene shaders (light and fog uniforms as its frame left them, the mode uniform sent where it sent it), " +
                               "its colours, model and instance matrices, projection, model-view, viewport, cull side and depth writes, " +
                               "only what survived its culling; cleared to the horizon colour, with no sky gradient, blob-free extras or UI";
        }
    }

    /// <summary>Plays without drawing until the fighter is halfway to the finish; the world does not know whether it is drawn.</summary>
    private static int FastForwardToMidRun(GameSession s)
    {
        // Five minutes of play at 60 fps, 18,000 frames; a bot that is stuck ends in the exception
        // below and not in an endless loop.
        const int max = 60 * 60 * 5;
        for (int i = 0; i < max; i++)
        {
            // Running must be tested first: it makes sure the GameManager instance exists before
            // the right side reads it. The test comes before the frame, so the result is the
            // number of frames already played. With a progress bar maximum of 200, it stops at a
            // distance of 100.
            if (s.Running && GameManager.Instance.player.distanceCovered >= 0.5f * GameManager.Instance.progressBar.MaxValue) return i;
            s.Frame();
        }
        throw new InvalidOperationException("the bot did not reach the middle of the run");
    }

    /// <summary>
    /// Only raylib calls: begin, clear, a 3D mode whose matrices are then set to the game's, the
    /// game's calls in its order, end. Nothing of the game's code runs.
    /// </summary>
    private static class Replay
    {
        /// <summary>
        /// Needs an open window and a filled capture. Culling and depth writes are put back at the
        /// end, because the game's next block draws in the same context.
        /// </summary>
        public static void Frame(SceneCapture c, string? screenshot = null)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(c.Clear);
            // Called for the 3D state it sets, such as the depth test. The camera's own values do
            // not matter, since the next two calls replace both of its matrices.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(c.Projection);
            Rlgl.SetMatrixModelView(c.ModelView);
            (int x, int y, int w, int h) = c.Viewport;
            Rlgl.Viewport(x, y, w, h);
            // In rlgl 0 culls front faces and 1 back faces; the usual back-face culling returns
            // after the loop.
            Rlgl.SetCullFace(0);
            IReadOnlyList<SceneCall> calls = c.Calls;
            // Pinned for the whole loop, because the instanced draw takes a raw pointer into the
            // array. All calls share this one array and find their part by First.
            fixed (Matrix4x4* matrices = c.Matrices)
            {
                for (int i = 0; i < calls.Count; i++)
                {
                    SceneCall call = calls[i];
                    // A marker in the list, not a draw. The batch is flushed first so that
                    // anything pending is still drawn with depth writes on; from here they stay
                    // off for all later calls of the frame.
                    if (call.Kind == SceneCallKind.DepthWritesOff)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableDepthMask();
                        continue;
                    }
                    // A negative location means there is no mode to send for this call.
                    if (call.ModeLocation >= 0) Raylib.SetShaderValue(call.Material.Shader, call.ModeLocation, call.Mode, ShaderUniformDataType.Int);
                    // Maps is a pointer, so the colour is written into the material itself and
                    // outlasts the draw. Calls that share a material therefore each need their own
                    // colour set just before drawing.
                    call.Material.Maps[(int)MaterialMapIndex.Albedo].Color = call.Color;
                    // A single mesh uses one matrix, an instanced call Count of them in a row:
                    // First 12 and Count 5 use matrices 12 to 16.
                    if (call.Kind == SceneCallKind.Mesh) Raylib.DrawMesh(call.Mesh, call.Material, matrices[call.First]);
                    else Raylib.DrawMeshInstanced(call.Mesh, call.Material, matrices + call.First, call.Count);
                }
            }
            // A depth clear obeys the depth mask, so leaving writes off would keep the next
            // frame's clear from resetting the depth buffer.
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            // Taken before EndDrawing, which swaps the buffers; after that the finished picture is
            // no longer certain to be in the buffer being read.
            if (screenshot is not null)
            {
                Raylib_cs.Image image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Markers are left out and an instanced call counts once, however many instances it draws:
        /// 40 entries with one marker give 39.
        /// </summary>
        public static int DrawCalls(SceneCapture c)
        {
            int n = 0;
            foreach (SceneCall call in c.Calls) n += call.Kind == SceneCallKind.DepthWritesOff ? 0 : 1;
            return n;
        }
    }
}
