namespace Engine;

/// <summary>
/// One ad of the ads stand-in. The game creates, loads, shows and destroys it on the main thread;
/// the load completes later on the SDK's worker, which also raises every event, as a phone SDK does.
/// </summary>
public abstract class AdObject
{
    private protected readonly object Gate = new();
    private AdState _state = AdState.Created;
    private int _loadGeneration;
    private AdRequest? _request;

    private protected AdObject(AdsSdk sdk, AdFormat format, string unitId, int id)
    {
        Sdk = sdk;
        Format = format;
        UnitId = unitId;
        Id = id;
    }

    internal AdsSdk Sdk { get; }
    public AdFormat Format { get; }
    public string UnitId { get; }

    /// <summary>Numbers the ads in creation order, for the inspector and the log.</summary>
    public int Id { get; }

    public AdState State
    {
        get { lock (Gate) return _state; }
    }

    /// <summary>The request of the last load, if any.</summary>
    public AdRequest? Request
    {
        get { lock (Gate) return _request; }
    }

    /// <summary>True once a load has filled and the ad has not been shown or destroyed; safe from any thread.</summary>
    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>Raised on the SDK's worker when a load fills.</summary>
    public event EventHandler? Loaded;

    /// <summary>Raised on the SDK's worker when a load fails.</summary>
    public event EventHandler<AdError>? FailedToLoad;

    /// <summary>Starts a load; it completes on the SDK's worker. A destroyed, showing or shown ad ignores it.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        int generation;
        lock (Gate)
        {
            if (_state is AdState.Destroyed or AdState.Showing or AdState.Closed) return;
            _state = AdState.Loading;
            _request = request;
            generation = ++_loadGeneration;
        }
        Sdk.RecordRequest(this, request);
        Sdk.Post(() => CompleteLoad(generation));
    }

    /// <summary>Releases the ad. A full-screen ad still on screen is released when it closes, so its viewer still sees it out.</summary>
    public void Destroy()
    {
        lock (Gate)
        {
            if (_state == AdState.Destroyed) return;
            if (_state == AdState.Showing)
            {
                DestroyWhenClosed = true;
                return;
            }
            _state = AdState.Destroyed;
        }
        Sdk.Released(this);
    }

    private protected bool DestroyWhenClosed { get; set; }

    private void CompleteLoad(int generation)
    {
        bool fills = Sdk.WillFill(Format);
        lock (Gate)
        {
            // A newer load or a destroy since then makes this result stale.
            if (generation != _loadGeneration || _state != AdState.Loading) return;
            _state = fills ? AdState.Loaded : AdState.FailedToLoad;
        }
        Sdk.LoadCompleted(this, fills);
        if (fills) Loaded?.Invoke(this, EventArgs.Empty);
        else FailedToLoad?.Invoke(this, new AdError("no fill"));
    }

    /// <summary>Moves the state on under the lock; false when it was not <paramref name="from"/>.</summary>
    private protected bool Transition(AdState from, AdState to)
    {
        lock (Gate)
        {
            if (_state != from) return false;
            _state = to;
            return true;
        }
    }
}

/// <summary>A banner: shown by the SDK at its position as soon as a load fills, until it is destroyed.</summary>
public sealed class BannerAd : AdObject
{
    internal BannerAd(AdsSdk sdk, string unitId, AdSize size, AdPosition position, int id) : base(sdk, AdFormat.Banner, unitId, id)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
}

/// <summary>An ad that covers the window until its viewer closes it; each one shows once.</summary>
public abstract class FullScreenAd : AdObject
{
    private protected FullScreenAd(AdsSdk sdk, AdFormat format, string unitId, int id) : base(sdk, format, unitId, id) { }

    /// <summary>Raised on the SDK's worker when the ad covers the window.</summary>
    public event EventHandler? Opened;

    /// <summary>Raised on the SDK's worker when the viewer has closed the ad.</summary>
    public event EventHandler? Closed;

    /// <summary>Covers the window with the ad if it has loaded; otherwise nothing happens but a log line.</summary>
    public void Show() => Sdk.OnMainThread(ShowNow);

    private void ShowNow()
    {
        if (!Transition(AdState.Loaded, AdState.Showing))
        {
            Sdk.Note($"{Describe()} is not ready to show ({State})");
            return;
        }
        Sdk.Presented(this);
        Sdk.Post(() => Opened?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The viewer closed the ad (main thread, from the cover's close control).</summary>
    internal void CloseNow(bool rewardEarned)
    {
        bool release;
        lock (Gate)
        {
            if (!Transition(AdState.Showing, AdState.Closed)) return;
            release = DestroyWhenClosed;
        }
        Sdk.Dismissed(this);
        Sdk.Post(() =>
        {
            if (rewardEarned) RaiseReward();
            Closed?.Invoke(this, EventArgs.Empty);
        });
        if (release) Destroy();
    }

    private protected virtual void RaiseReward() { }

    internal string Describe() => $"{Format.ToString().ToLowerInvariant()} #{Id}";
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdsSdk sdk, string unitId, int id) : base(sdk, AdFormat.Interstitial, unitId, id) { }
}

/// <summary>A full-screen ad that grants its reward to a viewer who keeps it open for <see cref="AdsSdk.RewardAfterSeconds"/>.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdsSdk sdk, string unitId, int id) : base(sdk, AdFormat.Rewarded, unitId, id) { }

    public AdReward Reward { get; } = new("reward", 1);

    /// <summary>Raised on the SDK's worker, before <see cref="FullScreenAd.Closed"/>, when the viewer has earned the reward.</summary>
    public event EventHandler<AdReward>? UserEarnedReward;

    private protected override void RaiseReward() => UserEarnedReward?.Invoke(this, Reward);
}
