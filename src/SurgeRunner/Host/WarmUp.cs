using System.Numerics;
using Engine;
using Engine.Backend;

namespace SurgeRunner.Host;

/// <summary>
/// Plays one level out of sight, headless, in a world of its own before the first scene is built,
/// so the code a play meets for the first time (the first ragdoll's physics, the finale, the
/// claim) is compiled during the load and not in the middle of a player's first run. Nothing of
/// it is kept: its save folder is thrown away, no sound reaches the device, and the game's own
/// world is installed after it as if it had not run.
/// </summary>
internal static class WarmUp
{
    // Walls, road enemies, spinners and side bridges all arrive by this level, and its finale is the game's.
    private const int Level = 13;
    private const int MaxFrames = 60 * 60 * 3;
    private const int RockingFrames = 30;

    // In the window, one frame in this many of the hidden play is also drawn, unseen, so the
    // drawing code is compiled and the driver's shaders built before the player's first frames
    // need them; a dozen draws cost the start-up about 30 ms.
    private const int DrawEvery = 400;

    private static bool s_done;

    /// <summary>Once per process; later calls return at once.</summary>
    public static void Once(Action<string> warn)
    {
        if (s_done) return;
        s_done = true;
        Run(warn);
    }

    /// <summary>
    /// What the bot's play of the level leaves out: a road enemy beaten at a cost (it keeps to its
    /// colour and dodges the rest), a road wall broken, the moving obstacles of other levels held
    /// and let go again as they pass out of sight, and a body that rocks on another until it has
    /// more contact points than the physics keeps (a thrown body coming to rest).
    /// </summary>
    private static void Rarer(World world)
    {
        world.MakeCurrent();
        if (world.ComponentsOfType(typeof(EnemyOnRoad)) is [EnemyOnRoad enemy, ..])
        {
            PlayerController.DamageFlash();
            enemy.SpawnRagdoll();
        }
        foreach (TweenMotion motion in Enum.GetValues<TweenMotion>())
        {
            TweenAnimation tween = new GameObject("Warm-up " + motion).AddComponent<TweenAnimation>();
            tween.motion = motion;
            tween.Play();
            world.RunFrame(GameOptions.DefaultDt);
            tween.Pause();
            world.RunFrame(GameOptions.DefaultDt);
            tween.Play();
        }
        var ground = new GameObject("Warm-up ground");
        ground.Transform.Position = new Vector3(0f, -1000f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var site = new GameObject("Warm-up wall");
        site.Transform.Position = new Vector3(0f, -999.5f, 6f);
        Wall wall = RoadObjects.RoadWall(site.Transform, 10f, 4f);
        world.RunFrame(GameOptions.DefaultDt);
        wall.BreakWallForPlayer();
        var box = new GameObject("Warm-up box");
        box.Transform.SetPositionAndRotation(new Vector3(0f, -998.5f, 0f), MathX.Euler(25f, 10f, 35f));
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        for (int i = 0; i < RockingFrames; i++) world.RunFrame(GameOptions.DefaultDt);
    }

    internal static void Run(Action<string> warn)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"surge-runner-warm-up-{Environment.ProcessId}");
        IAudioBackend? device = Audio.Backend;
        bool muted = Audio.Muted;
        (int w, int h) = (Screen.Width, Screen.Height);
        Audio.Backend = null;
        try
        {
            var world = new World(seed: 0);
            world.Settings = SettingsStore.Scratch(dir);
            world.Content = new ContentStore(ContentStore.DefaultRoot);
            var driver = new GameDriver();
            driver.Install(world, new GameOptions { Headless = true, TestLevel = Level, Autoplay = true });
            world.InputSource = new Autoplay(driver, 0);
            world.LoadSceneNow();
            int loads = world.SceneLoads;
            RaylibWindow? window = RaylibWindow.Current;
            for (int i = 0; i < MaxFrames && world.SceneLoads == loads; i++)
            {
                world.RunFrame(GameOptions.DefaultDt);
                if (window is not null && i % DrawEvery == 0) window.DrawUnseen(world);
            }
            Rarer(world);
            (world.Physics as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            // A warm-up that fails costs the first play some smoothness, never the launch.
            warn($"warm-up skipped: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            // What the hidden play left in the process-wide counters and the music is not the player's.
            Audio.StopMusic();
            Haptics.Reset();
            (Screen.Width, Screen.Height) = (w, h);
            Audio.Muted = muted;
            Audio.Backend = device;
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}
