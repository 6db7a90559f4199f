namespace Engine;

/// <summary>
/// Stands in for a phone's social SDK: initialisation finishes at the next main-thread drain, as
/// the real one finishes some time after it is asked; app activations and the advertiser-tracking
/// flag are recorded and written to the log. Main thread only.
/// </summary>
public sealed class SocialSdk
{
    private readonly World _world;
    private readonly MainThreadDispatcher _dispatcher;

    public SocialSdk(World world, MainThreadDispatcher dispatcher)
    {
        _world = world;
        _dispatcher = dispatcher;
    }

    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public int Activations { get; private set; }

    /// <summary>The advertiser-tracking flag as last set; null while it has never been set.</summary>
    public bool? AdvertiserTrackingEnabled { get; private set; }

    /// <summary>Starts initialising; <paramref name="onInitComplete"/> runs on the main thread once it has finished.</summary>
    public void Initialize(Action onInitComplete)
    {
        InitializeCalls++;
        _dispatcher.Enqueue(() =>
        {
            if (!IsInitialized) _world.Log.Info("social: initialised");
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
        Activations++;
        _world.Log.Info("social: app activated");
    }

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        _world.Log.Info(enabled ? "social: advertiser tracking on" : "social: advertiser tracking off");
    }
}
