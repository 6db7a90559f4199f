namespace Engine;

/// <summary>
/// Stands in for a phone's mobile ads SDK on the desktop. It serves labelled test ads of its own:
/// loads complete on a worker thread and every event is raised there, as on a phone; showing a
/// full-screen ad covers the window with a test ad and a close control; a loaded banner is a
/// strip at its edge of the window; the ad inspector lists the ad objects and their states.
/// Whether loads fill is up to <see cref="Fills"/>, so a test can make them fail.
/// </summary>
public sealed class AdsSdk
{
    public const int CanvasSortOrder = 1000;

    private static readonly int FormatCount = Enum.GetValues<AdFormat>().Length;

    private readonly World _world;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly object _lock = new();
    private readonly List<AdObject> _live = new();
    private readonly List<(AdFormat Format, AdRequest Request)> _requests = new();
    private readonly List<(AdFormat Format, float GameTime)> _shows = new();
    private int _requestCount;
    private readonly int[] _loaded = new int[FormatCount];
    private readonly int[] _failed = new int[FormatCount];
    private readonly int[] _shown = new int[FormatCount];
    private readonly int[] _closed = new int[FormatCount];
    private IAdsWorker _worker = null!;
    private AdsOverlay? _overlay;
    private int _nextId;
    private int _version;
    private volatile bool _initialized;

    public AdsSdk(World world, MainThreadDispatcher dispatcher, IAdsWorker? worker = null)
    {
        _world = world;
        _dispatcher = dispatcher;
        Worker = worker ?? new AdsWorker();
    }

    /// <summary>Runs loads and raises events. Swap it before the first call to take the threads into a test's hands.</summary>
    public IAdsWorker Worker
    {
        get => _worker;
        set
        {
            _worker = value;
            if (value is IBackgroundWork work) _dispatcher.SettleBeforeDraining(work);
        }
    }

    /// <summary>Decides, on the worker, whether a load of a format fills; all do by default.</summary>
    public Func<AdFormat, bool> Fills { get; set; } = static _ => true;

    /// <summary>Closes a full-screen ad or the inspector by itself after this many seconds of frame time; null waits for the close control.</summary>
    public float? AutoCloseSeconds { get; set; }

    /// <summary>How long a rewarded ad must stay open before closing it earns the reward.</summary>
    public float RewardAfterSeconds { get; set; } = 2f;

    /// <summary>The error the inspector reports when it closes; null for none.</summary>
    public string? InspectorError { get; set; }

    /// <summary>The iOS option that pauses the app while a full-screen ad covers it; recorded, since the desktop loop is not paused for it.</summary>
    public bool IosAppPauseOnBackground { get; set; }

    public RequestConfiguration? Configuration { get; private set; }

    public bool IsInitialized => _initialized;
    public int InitializeCalls { get; private set; }

    /// <summary>The full-screen ad covering the window, or none.</summary>
    public FullScreenAd? Showing => _overlay?.Showing;

    /// <summary>The banner on screen, or none.</summary>
    public BannerAd? DisplayedBanner => _overlay?.Banner;

    public bool InspectorOpen => _overlay?.InspectorOpen ?? false;

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        Configuration = configuration;
        Touch();
    }

    /// <summary>Initialises the SDK; <paramref name="onComplete"/> is called on the worker when it is done.</summary>
    public void Initialize(Action<AdsInitStatus> onComplete)
    {
        InitializeCalls++;
        Post(() =>
        {
            _initialized = true;
            Touch();
            onComplete(new AdsInitStatus(new Dictionary<string, bool> { ["stand-in"] = true }));
        });
    }

    /// <summary>The SDK's own main-thread executor: runs <paramref name="action"/> on the main thread between frames.</summary>
    public void RunOnMainThread(Action action) => _dispatcher.Enqueue(action);

    public BannerAd CreateBanner(string unitId, AdSize size, AdPosition position) =>
        Track(new BannerAd(this, unitId, size, position, Interlocked.Increment(ref _nextId)));

    public InterstitialAd CreateInterstitial(string unitId) => Track(new InterstitialAd(this, unitId, Interlocked.Increment(ref _nextId)));

    public RewardedAd CreateRewarded(string unitId) => Track(new RewardedAd(this, unitId, Interlocked.Increment(ref _nextId)));

    /// <summary>Opens the ad inspector; <paramref name="onClosed"/> is called on the worker when it closes, with the error if there is one.</summary>
    public void OpenAdInspector(Action<AdError?> onClosed) => OnMainThread(() => Overlay.OpenInspector(onClosed));

    /// <summary>What the cover's close control does (main thread).</summary>
    public void CloseFullScreenAd() => _overlay?.CloseShowing();

    /// <summary>What the inspector's close control does (main thread).</summary>
    public void CloseAdInspector() => _overlay?.CloseInspector();

    /// <summary>
    /// The height the SDK gives a smart banner on the current screen, in window pixels. The screen
    /// is the letterboxed picture, which is all a phone would have: bars around it hold no ad.
    /// </summary>
    public static float SmartBannerHeight()
    {
        float density = ScreenDensity.Dpi / 160f;
        float dp = Screen.Picture.Height / density;
        return (dp > 720f ? 90f : dp > 400f ? 50f : 32f) * density;
    }

    /// <summary>Ads created and not yet destroyed, in creation order.</summary>
    public IReadOnlyList<AdObject> LiveAds()
    {
        lock (_lock) return _live.ToArray();
    }

    /// <summary>The latest requests (up to two hundred), with the format that made each.</summary>
    public IReadOnlyList<(AdFormat Format, AdRequest Request)> Requests()
    {
        lock (_lock) return _requests.ToArray();
    }

    /// <summary>Every request made so far, including those no longer kept.</summary>
    public int RequestCount { get { lock (_lock) return _requestCount; } }

    /// <summary>The latest full-screen shows (up to two hundred), with the game time each began at.</summary>
    public IReadOnlyList<(AdFormat Format, float GameTime)> Shows => _shows;

    public int LoadedCount(AdFormat f) => Volatile.Read(ref _loaded[(int)f]);
    public int FailedCount(AdFormat f) => Volatile.Read(ref _failed[(int)f]);
    public int ShownCount(AdFormat f) => Volatile.Read(ref _shown[(int)f]);
    public int ClosedCount(AdFormat f) => Volatile.Read(ref _closed[(int)f]);

    /// <summary>Bumped on every change the inspector shows.</summary>
    internal int Version => Volatile.Read(ref _version);

    // ---- for the ad objects ----

    internal bool WillFill(AdFormat format) => Fills(format);

    /// <summary>Runs a job on the worker; whatever it throws is reported on the main thread.</summary>
    internal void Post(Action job)
    {
        _worker.Post(() =>
        {
            try
            {
                job();
            }
            catch (Exception e)
            {
                _dispatcher.Enqueue(() => _world.ReportError("ads SDK event handler", e));
            }
        });
    }

    internal void OnMainThread(Action action)
    {
        if (_dispatcher.IsMainThread) action();
        else _dispatcher.Enqueue(action);
    }

    internal void Note(string message) => OnMainThread(() => _world.Log.Info("ads: " + message));

    internal void RecordRequest(AdObject ad, AdRequest request)
    {
        lock (_lock)
        {
            History.Add(_requests, (ad.Format, request));
            _requestCount++;
        }
        Touch();
    }

    internal void LoadCompleted(AdObject ad, bool filled)
    {
        Interlocked.Increment(ref (filled ? _loaded : _failed)[(int)ad.Format]);
        Touch();
        string what = $"{ad.Format.ToString().ToLowerInvariant()} #{ad.Id} ({ad.UnitId})";
        Note(filled ? what + " loaded" : what + " failed to load: no fill");
        if (filled && ad is BannerAd banner)
            OnMainThread(() =>
            {
                if (!banner.IsLoaded()) return;
                Interlocked.Increment(ref _shown[(int)AdFormat.Banner]);
                Overlay.DisplayBanner(banner);
            });
    }

    internal void Presented(FullScreenAd ad)
    {
        Interlocked.Increment(ref _shown[(int)ad.Format]);
        History.Add(_shows, (ad.Format, _world.Clock.Time));
        Touch();
        Overlay.Present(ad);
        Note($"showing {ad.Describe()}");
    }

    internal void Dismissed(FullScreenAd ad)
    {
        Interlocked.Increment(ref _closed[(int)ad.Format]);
        Touch();
        Note($"{ad.Describe()} closed");
    }

    internal void Released(AdObject ad)
    {
        lock (_lock) _live.Remove(ad);
        Touch();
        if (ad is BannerAd banner) OnMainThread(() => _overlay?.RemoveBanner(banner));
    }

    private T Track<T>(T ad) where T : AdObject
    {
        lock (_lock) _live.Add(ad);
        Touch();
        return ad;
    }

    private void Touch() => Interlocked.Increment(ref _version);

    private AdsOverlay Overlay => _overlay is { IsDestroyed: false } o ? o : _overlay = AdsOverlay.Create(this);
}

/// <summary>The screen's density, which sizes banners; phones are measured against 160 dots per inch.</summary>
public static class ScreenDensity
{
    public static float Dpi { get; set; } = 160f;

    /// <summary>Window pixels to reference-canvas pixels at the current window size.</summary>
    public static float WindowToCanvas(float pixels)
    {
        (float scale, _, _) = Letterbox.Fit(Screen.Width, Screen.Height);
        return pixels / scale;
    }
}
