/*
 * Exercises the simulated ads SDK against a real world, with its worker driven by hand. A test
 * makes an ad, hooks its events and calls Load; RunOnWorkerThread then completes the load and
 * raises queued events, and Frame lets the main thread draw, close or report. Most checks sit
 * between those two calls, because what matters is which thread does the work as much as what it
 * does. Screen size and density are process-wide statics, so the constructor sets them and a test
 * that changes them puts them back.
 */
namespace Engine.Tests.PlatformTests;

public sealed class AdsSdkTests
{
    private readonly World _world = new();
    private readonly MainThreadDispatcher _dispatcher;
    /// <summary>
    /// Nothing queued here runs until RunOnWorkerThread is called, so a test can look at the state
    /// before and after. The call returns the id of the thread it used.
    /// </summary>
    private readonly ManualWorker _worker = new();
    private readonly AdsSdk _sdk;

    public AdsSdkTests()
    {
        // Field initialisers run before this body, so the world already exists when the dispatcher
        // is created and both are handed to the SDK.
        _dispatcher = MainThreadDispatcher.Create();
        _sdk = new AdsSdk(_world, _dispatcher, _worker);
        // xUnit builds a new instance for each test, so each one starts from 540 by 960 at 160
        // dpi, the size behind the 90-pixel banner expected below.
        Screen.Width = 540;
        Screen.Height = 960;
        ScreenDensity.Dpi = 160f;
    }

    /// <summary>
    /// At a sixtieth of a second a frame, frame counts read as time: 60 calls are 1 s.
    /// </summary>
    private void Frame() => _world.RunFrame(1f / 60f);

    /// <summary>
    /// The npa extra defaults to "1"; the inspector test passes "0" to prove that the value shown
    /// comes from the request.
    /// </summary>
    private static AdRequest Request(string npa = "1") => new AdRequest.Builder().AddKeyword("game").AddExtra("npa", npa).Build();

    [Fact]
    public void ALoadCompletesOnTheWorkerAndRaisesItsEventThere()
    {
        InterstitialAd ad = _sdk.CreateInterstitial("unit-i");
        // Stays 0 if the handler never runs, which fails the comparison with the worker's id.
        int loadedOn = 0;
        ad.Loaded += (_, _) => loadedOn = Environment.CurrentManagedThreadId;
        ad.Load(Request());

        Assert.Equal(AdState.Loading, ad.State);
        Assert.False(ad.IsLoaded());
        int worker = _worker.RunOnWorkerThread();

        Assert.True(ad.IsLoaded());
        Assert.Equal(worker, loadedOn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, loadedOn);
        Assert.Equal(1, _sdk.LoadedCount(AdFormat.Interstitial));
        (AdFormat format, AdRequest request) = Assert.Single(_sdk.Requests());
        Assert.Equal(AdFormat.Interstitial, format);
        Assert.Equal(new[] { "game" }, request.Keywords);
        Assert.Equal("1", request.Extras["npa"]);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Banner)]
    public void ALoadThatDoesNotFillLeavesTheAdUnloadedAndShowsNothing(AdFormat format)
    {
        // Refuses only the format under test, so the failure count cannot come from another one.
        _sdk.Fills = f => f != format;
        AdObject ad = format switch
        {
            AdFormat.Banner => _sdk.CreateBanner("b", AdSize.SmartBanner, AdPosition.Bottom),
            AdFormat.Interstitial => _sdk.CreateInterstitial("i"),
            _ => _sdk.CreateRewarded("r"),
        };
        AdError? failure = null;
        ad.FailedToLoad += (_, e) => failure = e;
        ad.Load(Request());
        // Completes the failed load before Show is tried. A banner is not a FullScreenAd, so for
        // it the cast gives null and the call is skipped.
        _worker.RunOnWorkerThread();
        (ad as FullScreenAd)?.Show();
        // Gives the main thread its chance to put something up; without a frame the null checks
        // below would prove little.
        Frame();

        Assert.Equal(AdState.FailedToLoad, ad.State);
        Assert.NotNull(failure);
        Assert.Equal(1, _sdk.FailedCount(format));
        Assert.Null(_sdk.Showing);
        Assert.Null(_sdk.DisplayedBanner);
        Assert.Equal(0, _sdk.ShownCount(format));
    }

    [Fact]
    public void AShownInterstitialCoversTheWindowUntilItsCloseControlIsPressed()
    {
        InterstitialAd ad = _sdk.CreateInterstitial("unit-i");
        // A list rather than flags, so that the order of the events is checked too.
        var events = new List<string>();
        ad.Opened += (_, _) => events.Add("opened");
        ad.Closed += (_, _) => events.Add("closed");
        ad.Load(Request());
        _worker.RunOnWorkerThread();
        ad.Show();

        Assert.Same(ad, _sdk.Showing);
        Assert.Equal(AdState.Showing, ad.State);
        Assert.Empty(events); // events come from the worker
        _worker.RunOnWorkerThread();
        Assert.Equal(new[] { "opened" }, events);

        // The close control is a real button on top of everything: press it like a finger.
        Frame();
        Button close = _world.UI.FindButton("CloseAd")!;
        // The hit test at the button's centre must find the button itself, which proves that
        // nothing of the ad lies over it.
        Assert.Same(close, _world.UI.HitTest(close.GetComponent<UIRect>()!.CanvasRect.Center));
        Assert.Null(_world.UI.HitTest(new System.Numerics.Vector2(540f, 960f))); // the cover takes presses meant for the game
        close.Press();
        _worker.RunOnWorkerThread();

        Assert.Null(_sdk.Showing);
        Assert.Equal(new[] { "opened", "closed" }, events);
        Assert.Equal(AdState.Closed, ad.State);
        ad.Show(); // each ad shows once
        Assert.Null(_sdk.Showing);
        Assert.Equal(1, _sdk.ShownCount(AdFormat.Interstitial));
    }

    [Fact]
    public void AnAdDestroyedWhileOnScreenIsSeenOutAndStillReportsItsClose()
    {
        InterstitialAd ad = _sdk.CreateInterstitial("unit-i");
        bool closed = false;
        ad.Closed += (_, _) => closed = true;
        ad.Load(Request());
        _worker.RunOnWorkerThread();
        ad.Show();
        // Destroying an ad that is on screen does not take it down: it stays in Showing until it
        // is closed, still raises Closed, and ends as Destroyed instead of Closed.
        ad.Destroy();
        Assert.Same(ad, _sdk.Showing);

        _sdk.CloseFullScreenAd();
        _worker.RunOnWorkerThread();
        Assert.True(closed);
        Assert.Equal(AdState.Destroyed, ad.State);
        Assert.DoesNotContain(ad, _sdk.LiveAds());
    }

    [Fact]
    public void HeadlessAFullScreenAdClosesItselfAfterItsSecondsOfFrames()
    {
        _sdk.AutoCloseSeconds = 3f;
        InterstitialAd ad = _sdk.CreateInterstitial("unit-i");
        ad.Load(Request());
        _worker.RunOnWorkerThread();
        ad.Show();
        // 3 s are 180 frames. After 170 (2.83 s) the ad must still be up, and after 190 (3.17 s)
        // it must be gone; the ten frames either side absorb rounding in the summed time.
        for (int i = 0; i < 170; i++) Frame();
        Assert.Same(ad, _sdk.Showing);
        for (int i = 0; i < 20; i++) Frame();
        Assert.Null(_sdk.Showing);
    }

    [Theory]
    [InlineData(60, false)] // closed after 1 s
    [InlineData(150, true)] // closed after 2.5 s
    public void ARewardedAdRewardsOnlyAViewerWhoStayed(int frames, bool rewarded)
    {
        RewardedAd ad = _sdk.CreateRewarded("unit-r");
        var events = new List<string>();
        ad.UserEarnedReward += (_, r) => events.Add("reward " + r.Amount);
        ad.Closed += (_, _) => events.Add("closed");
        ad.Load(Request());
        _worker.RunOnWorkerThread();
        ad.Show();
        Frame(); // the cover's first update
        for (int i = 0; i < frames; i++) Frame();
        _sdk.CloseFullScreenAd();
        _worker.RunOnWorkerThread();

        // The two cases put the needed viewing time between 1 s and 2.5 s. When earned, the reward
        // must arrive before the close.
        Assert.Equal(rewarded ? new[] { "reward 1", "closed" } : new[] { "closed" }, events);
    }

    [Fact]
    public void ALoadedBannerIsAStripAtTheBottomUntilItIsDestroyed()
    {
        BannerAd banner = _sdk.CreateBanner("unit-b", AdSize.SmartBanner, AdPosition.Bottom);
        banner.Load(Request());
        _worker.RunOnWorkerThread();
        Assert.Null(_sdk.DisplayedBanner); // shown by the main thread, at its next drain
        Frame();

        Assert.Same(banner, _sdk.DisplayedBanner);
        GameObject strip = _world.Objects.First(o => o.Name == "Banner");
        Assert.True(strip.ActiveInHierarchy);
        RectF r = strip.GetComponent<UIRect>()!.CanvasRect;
        // 90 window pixels on a 960-pixel window is 180 canvas pixels, flush with the bottom edge.
        Assert.Equal(new RectF(0f, UISystem.CanvasHeight - 180f, UISystem.CanvasWidth, 180f), r);
        Assert.Contains("TEST AD", strip.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(AdsSdk.CanvasSortOrder, strip.GetComponentInParent<Canvas>()!.SortOrder);
        // Counted once for the strip, although the load and the display happen on different
        // threads.
        Assert.Equal(1, _sdk.ShownCount(AdFormat.Banner));

        banner.Destroy();
        Frame();
        Assert.Null(_sdk.DisplayedBanner);
        Assert.False(strip.ActiveInHierarchy);
    }

    [Fact]
    public void ABannerShownInATinyWindowFitsAgainOnceTheWindowIsRestored()
    {
        // A 1 by 1 window makes the canvas scale tiny, so a banner height fixed in window pixels
        // would become huge in canvas pixels.
        Screen.Width = 1;
        Screen.Height = 1;
        try
        {
            BannerAd banner = _sdk.CreateBanner("unit-b", AdSize.SmartBanner, AdPosition.Bottom);
            banner.Load(Request());
            _worker.RunOnWorkerThread();
            Frame();
            UIRect strip = _world.Objects.First(o => o.Name == "Banner").GetComponent<UIRect>()!;
            // The strip may take at most a quarter of the canvas, however small the window.
            Assert.True(strip.CanvasRect.H <= UISystem.CanvasHeight / 4f, $"{strip.CanvasRect.H} canvas px tall");

            Screen.Width = 540;
            (Screen.Width, Screen.Height) = (540, 960);
            // The banner is not loaded again: a frame alone must refit the same strip to 90 window
            // pixels at scale 0.5, which is 180 canvas pixels.
            Frame();
            Assert.Equal(180f, strip.CanvasRect.H, 3);
        }
        finally
        {
            Screen.Width = 540;
            (Screen.Width, Screen.Height) = (540, 960);
        }
    }

    [Fact]
    public void ABannerDestroyedBeforeItsLoadCompletesNeverShows()
    {
        BannerAd banner = _sdk.CreateBanner("unit-b", AdSize.SmartBanner, AdPosition.Bottom);
        banner.Load(Request());
        // The load is still queued here. When the worker reaches it the ad is already destroyed,
        // so it neither counts as loaded nor shows.
        banner.Destroy();
        _worker.RunOnWorkerThread();
        Frame();
        Assert.Null(_sdk.DisplayedBanner);
        Assert.Equal(0, _sdk.LoadedCount(AdFormat.Banner));
    }

    /// <summary>
    /// The height depends on the picture's height in dp, which is pixels times 160 / dpi. 1920
    /// pixels at 320 dpi are 960 dp, giving 90 dp or 180 pixels; 600 dp gives 50 and 400 dp gives
    /// 32. In the 360 by 990 window the picture is 360 * 16 / 9 = 640 tall, hence 50.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 160f, 90f)]
    [InlineData(338, 600, 160f, 50f)]
    [InlineData(225, 400, 160f, 32f)]
    [InlineData(1080, 1920, 320f, 180f)] // 960 dp tall at twice the density
    [InlineData(360, 990, 160f, 50f)] // a tall window: the picture is 640 px tall, with bars above and below
    [InlineData(1920, 1080, 160f, 90f)] // a wide one: the picture is the window's height
    public void TheSmartBannerHeightFollowsThePicture(int width, int height, float dpi, float expected)
    {
        (Screen.Width, Screen.Height) = (width, height);
        ScreenDensity.Dpi = dpi;
        try
        {
            Assert.Equal(expected, AdsSdk.SmartBannerHeight(), 3);
        }
        finally
        {
            (Screen.Width, Screen.Height) = (540, 960);
            // Density is static like the screen size, so it is restored even when the assertion
            // fails.
            ScreenDensity.Dpi = 160f;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("inspector failed")]
    public void TheInspectorListsTheAdsAndReportsItsCloseOnTheWorker(string? error)
    {
        _sdk.SetRequestConfiguration(new RequestConfiguration(ChildDirectedTreatment.Unspecified, new[] { "SIMULATOR", "ABC" }));
        _sdk.InspectorError = error;
        InterstitialAd ad = _sdk.CreateInterstitial("unit-i");
        ad.Load(Request("0"));
        _worker.RunOnWorkerThread();
        // A null error is a valid report, so a marker is needed to tell "called with null" from
        // "not called yet".
        AdError? reported = new("not called");
        _sdk.OpenAdInspector(e => reported = e);
        Frame();

        Assert.True(_sdk.InspectorOpen);
        string list = _world.Objects.First(o => o.Name == "List").GetComponent<Label>()!.Text;
        Assert.Contains("SIMULATOR, ABC", list);
        Assert.Contains($"#{ad.Id}  Interstitial  Loaded", list);
        Assert.Contains("npa=0", list);

        _sdk.CloseAdInspector();
        Assert.False(_sdk.InspectorOpen);
        // Closing only queues the report; the marker is still there until the worker runs.
        Assert.Equal("not called", reported?.Message);
        _worker.RunOnWorkerThread();
        Assert.Equal(error, reported?.Message);
    }

    [Fact]
    public void InitialisationCompletesOnTheWorkerAndTheExecutorRunsOnTheMainThread()
    {
        int ranOn = 0;
        // The completion callback runs on the worker and only posts the inner action, so ranOn
        // must stay 0 until a frame drains it.
        _sdk.Initialize(_ => _sdk.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.False(_sdk.IsInitialized);
        _worker.RunOnWorkerThread();
        Assert.True(_sdk.IsInitialized);
        Assert.Equal(0, ranOn);
        Frame();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void AHandlerThatThrowsOnTheWorkerIsReportedOnTheMainThread()
    {
        InterstitialAd ad = _sdk.CreateInterstitial("unit-i");
        ad.Loaded += (_, _) => throw new InvalidOperationException("handler broke");
        ad.Load(Request());
        _worker.RunOnWorkerThread();
        // The exception neither escapes from the worker nor touches the world's error count there;
        // the next frame logs it as one error.
        Assert.Equal(0, _world.ErrorCount);
        Frame();
        Assert.Equal(1, _world.ErrorCount);
        Assert.Contains(_world.Log.Errors, e => e.Contains("handler broke"));
    }
}
