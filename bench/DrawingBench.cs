/*
 * Times the game's drawn frames against a plain raylib loop that redraws the same view, and adds
 * the outcome to the results as rows and details. Run opens the window, lets the bot play undrawn
 * to mid-run, warms the code up, then works in blocks: timed game frames first, then
 * BareLoop.TakeScene copies the standing world, then BareLoop.DrawFrame is timed on that copy.
 * InView decides which renderers and shadows go into the copy. BareLoop owns GPU meshes, materials
 * and a shader, so it must be created after the window opens and disposed before it closes;
 * TakeScene must come before DrawFrame.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Backend;
using Raylib_cs;
using SurgeRunner.Host;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Transform = Engine.Transform;

namespace SurgeRunner.Bench;

/// <summary>
/// The game's own window (<see cref="RaylibWindow"/> and its scene drawer) at the game's size,
/// played by the bot at a fixed frame time to the middle of the run, then frame times taken in
/// blocks that alternate with a bare raylib loop in the same window (same size, MSAA and vsync
/// flags) drawing as many meshes as the drawer reported, where the game had them. Alternating
/// keeps a busy machine from favouring either side. Both run uncapped (no 60 fps wait), so the
/// times are the work of a frame.
/// </summary>
public static unsafe class DrawingBench
{
    /// <summary>
    /// Drawn frames played before Jit.Settle; their times are not recorded.
    /// </summary>
    private const int WarmFrames = 30;

    /// <summary>
    /// A missing display or window is reported as a skipped row, while a bot that never gets to
    /// mid-run or an error logged by the game throws, so no figure is published from a broken run.
    /// </summary>
    public static void Run(Results results, ShippedLevels.Level level, bool quick)
    {
        if (!Display.Find(out string display, out string why))
        {
            results.Add(new Row { Figure = "drawing", Measure = "drawing, frame time vs bare raylib loop", Verdict = Verdict.Skipped, Note = why });
            return;
        }
        // The first frame of a block yields no interval, so a full run gives 4 x 49 = 196 game
        // times and a quick one 2 x 29 = 58.
        int blocks = quick ? 2 : 4, perBlock = quick ? 30 : 50;
        string font = new ContentStore(ContentStore.DefaultRoot).FullPath(GameHost.FontPath);
        if (!RaylibWindow.TryOpen(GameHost.WindowWidth, GameHost.WindowHeight, "Surge Runner bench", font, out RaylibWindow? window,
                out string error) || window is null)
        {
            results.Add(new Row
            {
                Figure = "drawing", Measure = "drawing, frame time vs bare raylib loop", Verdict = Verdict.Skipped,
                Note = $"no window on display {display}: {error}",
            });
            return;
        }
        // Disposal runs in reverse order of declaration: the bare loop, the session, then the
        // window, so GPU objects are released while the graphics context still exists.
        using (window)
        {
            // Zero turns off raylib's frame limiter; otherwise EndDrawing would wait and the wait
            // would be counted as work.
            Raylib.SetTargetFPS(0);
            using var s = new GameSession(level.Number, bot: true, headless: false);
            // The input starts out held, which keeps the bot from playing; without this the
            // fast-forward would never see the run begin.
            s.Input.Hold = false;
            int forward = FastForwardToMidRun(s);
            Action draw = () => window.Render(s.World);
            for (int i = 0; i < WarmFrames; i++) s.Frame(draw);
            // These frames step the world as well as draw it, so measuring starts somewhat past
            // the halfway point.
            Jit.Settle(() =>
            {
                for (int i = 0; i < 10; i++) s.Frame(draw);
            }, maxRounds: 4);

            using var bare = new BareLoop();
            var gameMs = new List<double>();
            var bareMs = new List<double>();
            var instancedMs = new List<double>();
            var meshes = new List<double>();
            var drawCalls = new List<double>();
            var triangles = new List<double>();
            int snapshotCount = 0;
            for (int b = 0; b < blocks; b++)
            {
                // Shared by the game and bare loops below. Each loop sets it on its frame 0 and
                // reads it only from frame 1, so neither the switch between sides nor TakeScene
                // falls into an interval.
                long stamp = 0;
                var blockMeshes = new double[perBlock];
                for (int f = 0; f < perBlock; f++)
                {
                    s.Frame(draw);
                    long now = Stopwatch.GetTimestamp();
                    if (f > 0) gameMs.Add(Clock.Ms(stamp, now));
                    stamp = now;
                    // Read right after the game's frame, so the counts belong to the frame just
                    // timed.
                    SceneDrawStats stats = SceneDrawStatistics.LastFrame;
                    blockMeshes[f] = stats.Meshes;
                    drawCalls.Add(stats.DrawCalls);
                    triangles.Add(stats.Triangles);
                }
                meshes.AddRange(blockMeshes);
                // The bare loop gets one mesh count for the whole block, the median of the game's
                // frames, though the game's own count may vary from frame to frame.
                int count = (int)Math.Round(Summary.Of(blockMeshes).Median);
                // The world is not stepped again until the next block, so both bare passes draw
                // one frozen scene. Only the last block's return value reaches the details.
                snapshotCount = bare.TakeScene(s.World, count);
                // Pass 0 issues one call per mesh and pass 1 the instanced calls; without a
                // working shader pass 1 is dropped and instancedMs stays empty.
                for (int pass = 0; pass < 2; pass++)
                {
                    bool instanced = pass == 1;
                    if (instanced && !bare.CanInstance) break;
                    for (int f = 0; f < perBlock; f++)
                    {
                        bare.DrawFrame(instanced);
                        long now = Stopwatch.GetTimestamp();
                        if (f > 0) (instanced ? instancedMs : bareMs).Add(Clock.Ms(stamp, now));
                        stamp = now;
                    }
                }
            }
            // Checked before any row is added, so a run with errors leaves no drawing figures
            // behind.
            if (s.Errors.Count > 0) throw new InvalidOperationException($"the game logged {s.Errors.Count} error(s), the first: {s.Errors[0]}");

            Summary game = Summary.Of(gameMs.ToArray()), baseline = Summary.Of(bareMs.ToArray());
            Summary meshCount = Summary.Of(meshes.ToArray());
            results.Add(new Row
            {
                Figure = "drawing", Measure = "drawing, frame time vs bare raylib loop", Value = game.Median, Unit = "ms",
                Target = Target.AtMostRatio(1.3, "<= 1.3x bare loop"), Baseline = baseline.Median,
                BaselineIs = $"a bare raylib loop drawing the same {meshCount.Median:0} meshes in the same window",
            }.Judge());
            Summary floor = Summary.Of(instancedMs.ToArray());
            if (instancedMs.Count > 0)
            {
                // No target is set here, unlike the row above.
                results.Add(new Row
                {
                    Figure = "drawing", Measure = "drawing, frame time vs instanced raylib loop", Value = game.Median, Unit = "ms",
                    Baseline = floor.Median, BaselineIs = "the same meshes in one instanced raylib call per mesh kind, flat colour: a floor, for context",
                }.Judge());
            }
            // The bare loop calls raylib directly and not through the game's drawer, so this is
            // still the last game frame.
            SceneDrawStats last = SceneDrawStatistics.LastFrame;
            Dictionary<string, object?> d = results.DetailsOf("drawing");
            d["level"] = level.Number;
            d["display"] = display;
            d["window"] = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
            // Needs a current OpenGL context, hence asked while the window is open.
            d["renderer"] = Display.Renderer();
            d["fastForwardFrames"] = forward;
            d["gameFrames"] = game.ToDetails("ms");
            d["bareFrames"] = baseline.ToDetails("ms");
            d["instancedBareFrames"] = instancedMs.Count > 0 ? floor.ToDetails("ms") : null;
            d["meshesDrawn"] = meshCount.ToDetails("count");
            d["drawCalls"] = Summary.Of(drawCalls.ToArray()).ToDetails("count");
            d["triangles"] = Summary.Of(triangles.ToArray()).ToDetails("count");
            // Set against meshesDrawn, this shows how far the copied scene was trimmed or
            // repeated.
            d["bareMeshesFoundInView"] = snapshotCount;
            d["lastFrame"] = new Dictionary<string, int>
            {
                ["renderers"] = last.Renderers, ["transparent"] = last.Transparent, ["culled"] = last.Culled, ["shadows"] = last.Shadows,
                ["particles"] = last.Particles, ["drawCalls"] = last.DrawCalls, ["triangles"] = (int)last.Triangles,
            };
            d["measures"] = $"median interval between frame ends, {blocks} blocks of {perBlock} frames each side, game (World.RunFrame at a fixed 1/60 s plus RaylibWindow.Render) and bare loop alternating; both uncapped";
        }
    }

    /// <summary>Plays without drawing until the fighter is halfway to the finish; the world does not know whether it is drawn.</summary>
    private static int FastForwardToMidRun(GameSession s)
    {
        // 18,000 frames, which is five minutes of play at 60 frames a second.
        const int max = 60 * 60 * 5;
        for (int i = 0; i < max; i++)
        {
            // Running is tested first because it also establishes that GameManager.Instance exists
            // and is not destroyed. With a MaxValue of 400 the loop stops at a distance of 200,
            // and i is the number of frames already played.
            if (s.Running && GameManager.Instance.player.distanceCovered >= 0.5f * GameManager.Instance.progressBar.MaxValue) return i;
            s.Frame();
        }
        throw new InvalidOperationException("the bot did not reach the middle of the run");
    }

    /// <summary>
    /// Only raylib calls in the loop: clear, a 3D camera, one <c>DrawMesh</c> per mesh with
    /// raylib's default material and its own generated meshes. The scene it draws is taken from
    /// the game's world beforehand: the game camera and the renderers, blob shadows and particles
    /// in its view, trimmed or repeated to the drawer's count. The instanced variant draws the
    /// same meshes in one call per kind with a flat colour, the least raylib can do with them.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// The instance matrix arrives as a vertex attribute, and mvp then carries the view and
        /// projection for the whole batch.
        /// </summary>
        private const string InstancedVertex = """
            #version 330
            in vec3 vertexPosition;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
            """;

        private const string FlatFragment = """
            #version 330
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() { finalColor = colDiffuse; }
            """;

        /// <summary>
        /// Sizes arrays that are indexed by the enum's numeric value, so the values of
        /// PrimitiveMesh must run from 0 without gaps.
        /// </summary>
        private static readonly int Kinds = Enum.GetValues<PrimitiveMesh>().Length;

        // Instanced draws get meshes of their own: instancing leaves attributes bound to the vertex arrays it used.
        private readonly Mesh[] _meshes = NewMeshes();
        private readonly Mesh[] _instancedMeshes = NewMeshes();
        private RlMaterial _material, _instancedMaterial;
        private readonly Shader _instancing;
        /// <summary>
        /// Transforms are stored already transposed for raylib, so they can be handed to it
        /// unchanged.
        /// </summary>
        private readonly List<(int Mesh, Matrix4x4 Transform, RlColor Color)> _scene = new();
        /// <summary>
        /// Only the first _kindCount[k] entries of a buffer are current; later ones may be left
        /// from an earlier block.
        /// </summary>
        private readonly Matrix4x4[][] _byKind = new Matrix4x4[Kinds][];
        private readonly int[] _kindCount = new int[Kinds];
        private Camera3D _camera;
        private RlColor _sky;

        public BareLoop()
        {
            _material = Raylib.LoadMaterialDefault();
            _instancedMaterial = Raylib.LoadMaterialDefault();
            _instancing = Raylib.LoadShaderFromMemory(InstancedVertex, FlatFragment);
            // raylib falls back to its default shader when compiling fails, and that one passes as
            // valid, so the id has to be compared too.
            CanInstance = Raylib.IsShaderValid(_instancing) && _instancing.Id != Rlgl.GetShaderIdDefault();
            if (CanInstance)
            {
                // DrawMeshInstanced looks in the model matrix slot for the attribute that receives
                // the per-instance transforms.
                _instancing.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instancing, "instanceTransform");
                _instancedMaterial.Shader = _instancing;
                _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(200, 120, 90, 255);
            }
            for (int k = 0; k < Kinds; k++) _byKind[k] = new Matrix4x4[64];
        }

        public bool CanInstance { get; }

        /// <summary>
        /// Sizes must match the game's unit shapes, since the game's transforms are applied to them
        /// as they are. A kind added to PrimitiveMesh needs an entry here, or its slot stays an
        /// empty mesh.
        /// </summary>
        private static Mesh[] NewMeshes()
        {
            var m = new Mesh[Kinds];
            m[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
            m[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 16);
            // A plain cylinder of radius 0.5 and height 2 takes the capsule's place.
            m[(int)PrimitiveMesh.Capsule] = Raylib.GenMeshCylinder(0.5f, 2f, 16);
            m[(int)PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 16);
            m[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
            m[(int)PrimitiveMesh.Cone] = Raylib.GenMeshCone(0.5f, 1f, 16);
            return m;
        }

        /// <summary>
        /// Draws whatever TakeScene last stored, with no culling or sorting of its own, so the time
        /// is nearly all raylib's.
        /// </summary>
        public void DrawFrame(bool instanced)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_sky);
            Raylib.BeginMode3D(_camera);
            if (instanced)
            {
                for (int k = 0; k < Kinds; k++)
                {
                    if (_kindCount[k] == 0) continue;
                    fixed (Matrix4x4* transforms = _byKind[k])
                        Raylib.DrawMeshInstanced(_instancedMeshes[k], _instancedMaterial, transforms, _kindCount[k]);
                }
            }
            else
            {
                foreach (var (mesh, transform, color) in _scene)
                {
                    // Maps points to native memory, so the colour is changed in place and DrawMesh
                    // picks it up for this mesh only until the next write.
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                    Raylib.DrawMesh(_meshes[mesh], _material, transform);
                }
            }
            Raylib.EndMode3D();
            // Swaps the buffers, so the caller's timestamp after this call includes the swap.
            Raylib.EndDrawing();
        }

        /// <summary>Takes the camera and what it sees; returns how many meshes were found before trimming to <paramref name="count"/>.</summary>
        public int TakeScene(World world, int count)
        {
            _scene.Clear();
            Camera camera = MainCamera(world);
            Transform t = camera.Transform;
            // raylib wants a point to look at, not a direction, hence position plus forward.
            _camera = new Camera3D(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
            _sky = new RlColor((byte)(camera.Background.R * 255), (byte)(camera.Background.G * 255), (byte)(camera.Background.B * 255), (byte)255);
            var view = new InView(camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            foreach (Component c in world.ComponentsOfType(typeof(MeshRenderer)))
            {
                var r = (MeshRenderer)c;
                if (!r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy) continue;
                Matrix4x4 m = r.Transform.LocalToWorld;
                // The shadow is handled before the material check, so a renderer with an invisible
                // material can still contribute one.
                if (r.CastShadow && m.Translation.Y > -0.25f)
                {
                    // Rows 1 and 3 are the object's local X and Z axes in world space, their
                    // lengths its scales. Scales of 2 and 1 give a shadow 2.5 wide.
                    float size = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M31, m.M32, m.M33).Length()) * 1.25f;
                    var at = new Vector3(m.Translation.X, 0.02f, m.Translation.Z);
                    // 0.71 of the side just covers half the diagonal of a square, so the test
                    // sphere encloses the shadow however it is turned.
                    if (m.Translation.Y < 8f && view.Sees(at, size * 0.71f))
                        Add(PrimitiveMesh.Plane, Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(at), new Engine.Color(0f, 0f, 0f, 0.3f));
                }
                if (r.Material is not { Color.A: > 0.002f } material) continue;
                // The longest axis scales a unit shape's reach from its centre: 1 for a capsule,
                // 0.87 for the rest, which covers a cube's corner at 0.866. A cube scaled by 2
                // gets a radius of 1.74.
                float radius = MathF.Max(MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length()),
                    new Vector3(m.M31, m.M32, m.M33).Length()) * (r.Mesh == PrimitiveMesh.Capsule ? 1f : 0.87f);
                if (view.Sees(m.Translation, radius)) Add(r.Mesh, m, material.Color);
            }
            foreach (Component c in world.ComponentsOfType(typeof(ParticleSystem)))
            {
                var ps = (ParticleSystem)c;
                if (ps.IsDestroyed || !ps.Visible || ps.CanvasSpace || !ps.GameObject.ActiveInHierarchy) continue;
                Matrix4x4 toWorld = ps.SimulationToDrawSpace;
                foreach (ref readonly Particle p in ps.Particles)
                {
                    // Written as negated comparisons so that a NaN size or alpha is skipped as
                    // well.
                    if (!(p.Size > 1e-5f) || !(p.Color.A > 0.002f)) continue;
                    // Matrices apply left to right: scale the mesh, move it to the particle's
                    // position, then go from simulation space to the world.
                    Add(ps.Mesh, Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position) * toWorld, p.Color);
                }
            }

            int found = _scene.Count;
            // The repeat loop below would index an empty list.
            if (found == 0) return 0;
            // Cuts from the end, so particles, which were added last, go first.
            if (found > count) _scene.RemoveRange(count, found - count);
            // Reads entries it has itself appended, so the scene repeats in order: 3 found and 8
            // wanted gives 0 1 2 0 1 2 0 1.
            for (int i = 0; _scene.Count < count; i++) _scene.Add(_scene[i]);
            Array.Clear(_kindCount);
            foreach (var (mesh, transform, _) in _scene)
            {
                // Doubles a full buffer, 64 to 128 and so on; buffers are kept between blocks and
                // never shrink.
                if (_kindCount[mesh] == _byKind[mesh].Length) Array.Resize(ref _byKind[mesh], _kindCount[mesh] * 2);
                _byKind[mesh][_kindCount[mesh]++] = transform;
            }
            return found;
        }

        /// <summary>
        /// Returns the first live, active camera tagged MainCamera and throws if there is none, as
        /// no view could be copied.
        /// </summary>
        private static Camera MainCamera(World world)
        {
            foreach (Component c in world.ComponentsOfType(typeof(Camera)))
                if (!c.IsDestroyed && c.GameObject.Tag == "MainCamera" && c.GameObject.ActiveInHierarchy) return (Camera)c;
            throw new InvalidOperationException("the scene has no main camera");
        }

        private void Add(PrimitiveMesh mesh, Matrix4x4 world, Engine.Color color)
        {
            // raylib stands its cylinders and cones on y = 0; the game's are centred.
            float lift = mesh switch { PrimitiveMesh.Cylinder or PrimitiveMesh.Cone => -0.5f, PrimitiveMesh.Capsule => -1f, _ => 0f };
            // Multiplied on the left, so the shift happens in the mesh's own space and scales with
            // the object: a cylinder scaled 3 high moves down 1.5, half its height.
            if (lift != 0f) world = Matrix4x4.CreateTranslation(0f, lift, 0f) * world;
            // Clamping keeps the byte casts in range for colours brighter than 1; the cast
            // truncates, so 0.5 becomes 127.
            var c = new RlColor((byte)(Math.Clamp(color.R, 0f, 1f) * 255), (byte)(Math.Clamp(color.G, 0f, 1f) * 255),
                (byte)(Math.Clamp(color.B, 0f, 1f) * 255), (byte)(Math.Clamp(color.A, 0f, 1f) * 255));
            // System.Numerics keeps the translation in the last row, while raylib's matrix layout
            // expects it where the transpose puts it.
            _scene.Add(((int)mesh, Matrix4x4.Transpose(world), c));
        }

        /// <summary>
        /// Must run while the window is open, because unloading needs its graphics context.
        /// </summary>
        public void Dispose()
        {
            foreach (Mesh m in _meshes) Raylib.UnloadMesh(m);
            foreach (Mesh m in _instancedMeshes) Raylib.UnloadMesh(m);
            Raylib.UnloadMaterial(_material);
            Raylib.UnloadMaterial(_instancedMaterial); // and its shader
        }
    }

    /// <summary>A sphere test against the game camera's view, a little generous, for choosing what the bare loop draws.</summary>
    private readonly struct InView
    {
        /// <summary>
        /// Each plane holds an inward unit normal in X, Y, Z and an offset in W, so a point's plane
        /// sum is its signed distance, positive inside.
        /// </summary>
        private readonly Vector4[] _planes;
        private readonly Vector3 _eye;
        private readonly float _reach;

        public InView(Camera camera, int width, int height)
        {
            Transform t = camera.Transform;
            Matrix4x4 vp = RaylibSpace.View(t.Position, t.Rotation) *
                           RaylibSpace.Perspective(camera.FieldOfView, (float)width / Math.Max(height, 1), camera.NearClip, camera.FarClip);
            // With row vectors, a clip coordinate is the point's dot product with a column of the
            // matrix, so the columns are gathered here.
            var x = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
            var y = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
            var z = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
            var w = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
            // A point is inside when -w <= x <= w, and likewise for y and z, which gives two
            // planes per axis: w + x >= 0 and w - x >= 0.
            _planes = [w + x, w - x, w + y, w - y, w + z, w - z];
            // Dividing by the normal's length turns plane sums into world units, comparable with a
            // radius: (0, 0, 2, 6) becomes (0, 0, 1, 3).
            for (int i = 0; i < _planes.Length; i++) _planes[i] /= new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            _eye = t.Position;
            _reach = camera.FarClip * 0.95f; // the fog is whole there: nothing further shows
        }

        /// <summary>
        /// Rejects a sphere only when it lies wholly beyond the reach or behind a single plane: at
        /// distance -0.4 a radius of 0.5 still counts as seen. Spheres just outside a corner of the
        /// view can pass too.
        /// </summary>
        public bool Sees(Vector3 centre, float radius)
        {
            if (Vector3.Distance(centre, _eye) > _reach + radius) return false;
            foreach (Vector4 p in _planes)
                if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
            return true;
        }
    }
}
