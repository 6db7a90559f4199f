using Engine;

namespace SurgeRunner;

/// <summary>
/// The outside services one launch talks to: the ads, analytics and social SDKs, the tracking
/// prompt and the dispatcher that brings their callbacks onto the main thread. The desktop has
/// none of them, so these are the engine's stand-ins; one set per world.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>How long a full-screen test ad or the inspector stays up headless, where no one can press its close control.</summary>
    public const float HeadlessAutoCloseSeconds = 3f;

    private PlatformServices(World world, string? dataDir, TrackingAuthorizationStatus? answer, bool headless)
    {
        World = world;
        Dispatcher = MainThreadDispatcher.Create();
        Ads = new AdsSdk(world, Dispatcher) { AutoCloseSeconds = headless ? HeadlessAutoCloseSeconds : null };
        Analytics = new AnalyticsSdk(world, dataDir);
        Social = new SocialSdk(world, Dispatcher);
        Tracking = new TrackingPrompt(Dispatcher, answer);
    }

    /// <summary>The services of the world being run; set by <see cref="Install"/>.</summary>
    public static PlatformServices? Current { get; private set; }

    public World World { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public AdsSdk Ads { get; }
    public AnalyticsSdk Analytics { get; }
    public SocialSdk Social { get; }
    public TrackingPrompt Tracking { get; }

    /// <summary>
    /// Sets up the services of a fresh launch before its first scene. A <paramref name="tracking"/>
    /// answer that is not one of the prompt's answers is reported in the log and no answer is given.
    /// </summary>
    public static PlatformServices Install(World world, string? dataDir, string? tracking, bool headless)
    {
        if (!TrackingPrompt.TryParseAnswer(tracking, out TrackingAuthorizationStatus? answer, out string error))
            world.Log.Warn(error + "; the tracking prompt gives no answer");
        world.MakeCurrent();
        Current = new PlatformServices(world, dataDir, answer, headless);
        return Current;
    }

    /// <summary>The services of <paramref name="world"/>; a world built without the game driver gets a headless set with no data folder.</summary>
    internal static PlatformServices For(World world) =>
        Current is { } c && c.World == world && !c.Dispatcher.IsDestroyed ? c : Install(world, null, null, headless: true);
}
