/*
 * Runs the game headless through TestGame and checks when the ads manager loads, shows and
 * replaces ads. Tests advance frames, drive the lose or win flow, then read the manager's timer
 * and the SDK's record of requests and shows. An interstitial needs both a finished load,
 * scheduled about two seconds after the start, and a timer past maxTimer. SDK events take effect
 * in the manager on a later frame, which is why many checks follow a single extra frame.
 */
using System.Text.Json;
using Engine;
using SurgeRunner;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>The ads manager in the real scene: the interval, the scheduled load, consent, failures and threads.</summary>
public class AdsTests
{
    /// <summary>
    /// Turns seconds into frame counts; the time checks hold only while TestGame advances its clock
    /// by a sixtieth of a second per frame.
    /// </summary>
    private const int Fps = 60;

    /// <summary>
    /// Looked up at each use, so it follows the game of the running test instead of holding on to
    /// an earlier one.
    /// </summary>
    private static advert Ads => advert.instance!;
    private static AdsSdk Sdk => PlatformServices.Current!.Ads;

    /// <summary>
    /// Rounds to whole frames: 1.9 s gives 114 frames and 0.2 s gives 12.
    /// </summary>
    private static void Seconds(TestGame game, float seconds) => game.Frames((int)MathF.Round(seconds * Fps));

    /// <summary>Ends the current level by the lose flow and waits for the reload that follows the retry.</summary>
    private static void LoseAndReload(TestGame game)
    {
        // Read before the level fails, so the last wait ends on the reload this call causes and
        // not on an earlier one.
        int loads = game.World.SceneLoads;
        // Starting the coroutine directly enters the lose flow without having to play the level
        // badly.
        game.Game.StartCoroutine(game.Game.LevelFailed());
        game.Until(() => game.Driver.Phase == "lost");
        game.Click("retry");
        game.Until(() => game.World.SceneLoads > loads);
    }

    [Fact]
    public void TwoLevelsInARowShowNoInterstitialBeforeTheIntervalAndOneAfter()
    {
        using var game = new TestGame();
        Assert.Equal(30f, Ads.maxTimer);

        // Level 1, won after a short run: the reload comes well inside the first 30 s.
        game.Frames(5);
        game.Click("play");
        Seconds(game, 4f);
        game.Game.StartCoroutine(game.Game.LevelComplete());
        game.Until(() => game.Driver.Phase == "won");
        game.Click("claim");
        // The opening scene counts as the first load, so the reload after the claim is the second.
        game.Until(() => game.World.SceneLoads == 2);
        Assert.True(game.World.Clock.Time < 30f);
        Assert.Null(Sdk.Showing);

        // Level 2, lost after the interval has passed: the reload shows the interstitial.
        game.Frames(30);
        game.Click("play");
        game.Until(() => game.World.Clock.Time > 31f);
        LoseAndReload(game);

        Assert.IsType<InterstitialAd>(Sdk.Showing);
        (AdFormat format, float shownAt) = Assert.Single(Sdk.Shows);
        Assert.Equal(AdFormat.Interstitial, format);
        Assert.True(shownAt >= 30f);
        // The win moved the saved index from 0 to 1 and the loss left it there, which is also why
        // the events below name Level_00 and then Level_01.
        Assert.Equal(1, game.World.Settings!.GetInt("LevelIndex"));

        // The analytics file holds one JSON object per line, so each line is parsed on its own.
        string[] lines = File.ReadAllLines(Path.Combine(game.DataDir, AnalyticsSdk.FileName));
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("status").GetString() + " " + e.GetProperty("event").GetString()).ToArray();
        Assert.Equal(new[] { "start Level_00", "complete Level_00", "start Level_01", "fail Level_01" }, events);

        // The report shows the same, once the opened event has come back to the main thread.
        game.Frames(1);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) RunReport.Write(w, game.World, game.Driver);
        JsonElement report = JsonDocument.Parse(buffer.ToArray()).RootElement;
        JsonElement ads = report.GetProperty("ads");
        Assert.Equal(1, ads.GetProperty("interstitials").GetProperty("shown").GetInt32());
        Assert.Equal(1, ads.GetProperty("banners").GetProperty("shown").GetInt32());
        Assert.Equal(4, report.GetProperty("analytics").GetProperty("events").GetArrayLength());
        Assert.Equal(1, report.GetProperty("haptics").GetProperty("iosRelease").GetInt32());
    }

    /// <summary>
    /// The lose flow adds up to 3 s to the wait. Ten seconds therefore ends at 13 at most, well
    /// under the 30 s interval, while 31 is already past it.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(31f, true)]
    public void AnInterstitialWaitsTheIntervalAfterTheLastOneClosed(float secondsAfterClose, bool shown)
    {
        using var game = new TestGame();
        game.Until(() => game.World.Clock.Time >= 30f);
        LoseAndReload(game);
        Assert.NotNull(Sdk.Showing);
        // Headless the test ad closes itself; its close reaches the manager on the next frame.
        game.Until(() => Sdk.Showing is null);
        game.Frames(1);
        // The close sets the timer to zero and it counts on at once; 0.05 s leaves room for three
        // frames at 60 a second.
        Assert.InRange(Ads.timer, 0f, 0.05f);
        Assert.Equal(1, Haptics.Counts["iosInitialize"]);

        Seconds(game, secondsAfterClose);
        float endedAt = game.World.Clock.Time;
        LoseAndReload(game);

        // The first interstitial is in the count, so 1 means the second reload showed nothing.
        Assert.Equal(shown ? 2 : 1, Sdk.ShownCount(AdFormat.Interstitial));
        Assert.Equal(shown, Sdk.Showing is not null);
        // Either way the scene reloads straight after the fade, ad or not.
        Assert.InRange(game.World.Clock.Time - endedAt, 0f, 3f);
    }

    [Fact]
    public void TheTimerKeepsCountingAcrossReloads()
    {
        using var game = new TestGame();
        advert ads = Ads;
        // An interval this long keeps interstitials away, since closing one would reset the timer
        // and spoil the comparison with the clock.
        ads.maxTimer = 1000f;
        for (int i = 0; i < 3; i++)
        {
            Seconds(game, 2f);
            LoseAndReload(game);
        }
        game.Frames(1);
        Assert.Same(ads, advert.instance);
        // The opening load plus three reloads.
        Assert.Equal(4, game.World.SceneLoads);
        Assert.Equal(game.World.Clock.Time, ads.timer, 3);
        // The copies in the reloaded scenes took no part: the services were started once.
        Assert.Equal(1, Sdk.InitializeCalls);
        Assert.Single(game.World.Log.Lines, l => l == "initialised =======");
    }

    [Fact]
    public void ARewardedCloseResetsTheIntervalAndTheRewardLoadsTheNextOne()
    {
        using var game = new TestGame();
        // Lets the timer climb well above 0.05, so the reset checked at the end can't be mistaken
        // for a timer that never ran.
        Seconds(game, 5f);
        Ads.showRewardedAd("nothing yet");
        Assert.Null(Sdk.Showing); // no rewarded ad exists before one is requested
        Ads.RequestAndLoadRewardedAd();
        game.Frames(1);
        RewardedAd first = Ads.Rewarded!;
        Assert.True(first.IsLoaded());

        Ads.showRewardedAd("extra diamonds");
        Assert.Same(first, Sdk.Showing);
        Assert.Equal("extra diamonds", Ads.RewardedAdFor);
        // The timer goes on counting while the ad is open. It drops to zero only when the close is
        // handled, one frame after Showing becomes null.
        float before = Ads.timer;
        game.Until(() => Sdk.Showing is null); // stays open past the reward time, then closes itself
        Assert.True(Ads.timer > before);
        game.Frames(1);

        Assert.InRange(Ads.timer, 0f, 0.05f);
        Assert.Equal(1, Haptics.Counts["iosRelease"]);
        Assert.Equal(1, Haptics.Counts["iosInitialize"]);
        // The reward's sequence waits a frame, then requests the next rewarded ad.
        game.Frames(2);
        Assert.NotSame(first, Ads.Rewarded);
        Assert.Equal(2, Sdk.Requests().Count(r => r.Format == AdFormat.Rewarded));
    }

    /// <summary>
    /// The match is exact: a different case, as in "Hide", or a trailing space, as in "hide ", is
    /// enough for the text to be ignored.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("SHOW")]
    [InlineData("Hide")]
    [InlineData("hide ")]
    [InlineData("closed")]
    public void GameStateIgnoresAnyOtherText(string? text)
    {
        using var game = new TestGame();
        // Gives the timer a value above zero, so an unwanted reset would show. No frame runs after
        // this, which is why exact equality holds.
        Seconds(game, 1f);
        float timer = Ads.timer;
        Ads.gameState(text);
        Assert.Equal(timer, Ads.timer);
        Assert.Empty(Haptics.Counts);

        Ads.gameState("show");
        Assert.Equal(timer, Ads.timer);
        // Of the two accepted words, "hide" is the one that zeroes the timer; together they leave
        // one count of each haptic.
        Ads.gameState("hide");
        Assert.Equal(0f, Ads.timer);
        Assert.Equal(1, Haptics.Counts["iosRelease"]);
        Assert.Equal(1, Haptics.Counts["iosInitialize"]);
    }

    [Fact]
    public void NothingIsShownBeforeTheScheduledLoad()
    {
        using var game = new TestGame();
        // Stops at 114 frames, just short of the scheduled load; the 12 frames added below bring
        // it to 2.1 s and past it.
        Seconds(game, 1.9f);
        // Puts the timer past the interval, so the missing load is the one thing left that can
        // hold the ad back.
        Ads.timer = 100f;
        Ads.ShowInterstitialAd();
        game.Frames(1);
        Assert.Null(Sdk.Showing);
        Assert.Empty(Sdk.Requests());
        Assert.Null(Sdk.DisplayedBanner);

        Seconds(game, 0.2f);
        Assert.NotNull(Sdk.DisplayedBanner);
        Ads.ShowInterstitialAd();
        Assert.IsType<InterstitialAd>(Sdk.Showing);
    }

    /// <summary>
    /// Null leaves the key unset. Only a stored 1 gives npa "0"; a missing key, 0 and 2 all give
    /// "1".
    /// </summary>
    [Theory]
    [InlineData(null, "1")]
    [InlineData(0, "1")]
    [InlineData(1, "0")]
    [InlineData(2, "1")]
    public void EveryRequestAsksForNonPersonalisedAdsUnlessTrackingIsAuthorised(int? idfa, string npa)
    {
        // The answer is written in the prepare step so that it's already stored when the scheduled
        // load builds its requests.
        using var game = new TestGame(prepare: s =>
        {
            if (idfa is { } v) s.SetInt("idfa", v);
        });
        Seconds(game, 2.2f);
        IReadOnlyList<(AdFormat Format, AdRequest Request)> requests = Sdk.Requests();
        Assert.Equal(new[] { AdFormat.Banner, AdFormat.Interstitial }, requests.Select(r => r.Format));
        Assert.All(requests, r =>
        {
            Assert.Equal(npa, r.Request.Extras["npa"]);
            Assert.Equal(new[] { "game" }, r.Request.Keywords);
        });

        // A consent given later is seen by the next request.
        game.World.Settings!.SetInt("idfa", idfa == 1 ? 0 : 1);
        Assert.Equal(npa == "1" ? "0" : "1", Ads.CreateAdRequest().Extras["npa"]);
    }

    [Fact]
    public void AFailedLoadLeavesNoAdAndShowingThenRequestsNothing()
    {
        using var game = new TestGame();
        // Set before any frame runs, so the scheduled banner and interstitial requests both go
        // unfilled.
        Sdk.Fills = _ => false;
        Seconds(game, 2.2f);
        Assert.Equal(AdState.FailedToLoad, Ads.Interstitial!.State);
        Assert.Null(Sdk.DisplayedBanner);
        InterstitialAd failed = Ads.Interstitial;
        int requests = Sdk.Requests().Count;

        // With the interval passed, the reload would show a loaded interstitial. The failed one
        // must stay in place, with no new request and no logged error.
        Ads.timer = 100f;
        LoseAndReload(game);
        game.Frames(30);

        Assert.Null(Sdk.Showing);
        Assert.Same(failed, Ads.Interstitial);
        Assert.Equal(requests, Sdk.Requests().Count);
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void EventsRaisedOnTheWorkerTakeEffectOnlyOnTheMainThread()
    {
        using var game = new TestGame();
        var worker = new ManualWorker();
        // Swapped in before the scheduled load, so the SDK's jobs wait in the queue until the test
        // runs them.
        Sdk.Worker = worker;
        Seconds(game, 2.2f);
        worker.RunOnWorkerThread();
        Assert.True(Ads.Interstitial!.IsLoaded());
        InterstitialAd shown = Ads.Interstitial;
        int openedOn = 0;
        // This handler sits beside the manager's own and records the thread that raises the event.
        shown.Opened += (_, _) => openedOn = Environment.CurrentManagedThreadId;

        Ads.timer = 100f;
        Ads.ShowInterstitialAd();
        int workerThread = worker.RunOnWorkerThread();
        Assert.Equal(workerThread, openedOn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        Assert.False(Haptics.Counts.ContainsKey("iosRelease")); // the handler only handed the work over
        game.Frames(1);
        Assert.Equal(1, Haptics.Counts["iosRelease"]);

        // A replacement is already in place while the shown ad is still open, so the close has to
        // be checked against this one.
        InterstitialAd next = Ads.Interstitial!;
        Assert.NotSame(shown, next);
        Sdk.CloseFullScreenAd();
        worker.RunOnWorkerThread();
        // The worker has raised the close, but the timer, the interstitial and the haptics stay as
        // they were until a frame runs on the main thread.
        Assert.True(Ads.timer >= 100f);
        Assert.Same(next, Ads.Interstitial);
        Assert.False(Haptics.Counts.ContainsKey("iosInitialize"));

        game.Frames(1);
        Assert.InRange(Ads.timer, 0f, 0.05f);
        Assert.Equal(1, Haptics.Counts["iosInitialize"]);
        Assert.NotSame(next, Ads.Interstitial); // the close replaces the interstitial
    }

    [Fact]
    public void InitConfiguresTheSdkAndTheInspectorChangesNothing()
    {
        using var game = new TestGame();
        game.Frames(1);
        Assert.True(Sdk.IosAppPauseOnBackground);
        Assert.Equal(ChildDirectedTreatment.Unspecified, Sdk.Configuration!.ChildDirected);
        Assert.Equal(new[] { "SIMULATOR", AdsSceneData.TestDeviceId }, Sdk.Configuration.TestDeviceIds);
        Assert.Equal(1, Sdk.InitializeCalls);
        // After one frame the SDK is initialised but the load is still pending.
        Assert.True(Ads.IsInvoking("loadAds"));

        // An inspector that closes with an error must neither log an error nor reset the timer as
        // a closed ad would.
        Sdk.InspectorError = "inspector unavailable";
        float timer = Ads.timer;
        Ads.OpenAdInspector();
        game.Until(() => !Sdk.InspectorOpen);
        game.Frames(2);
        Assert.Empty(game.World.Log.Errors);
        Assert.True(Ads.timer > timer);
    }

    /// <summary>
    /// The rows fix the base heights at 90 above 720, 50 from 401 to 720 and 32 up to 400,
    /// multiplied by dpi / 160. For example, 401 at 240 dpi gives 50 * 1.5 = 75.
    /// </summary>
    [Theory]
    [InlineData(960, 160f, 90f)]
    [InlineData(721, 320f, 180f)]
    [InlineData(720, 160f, 50f)]
    [InlineData(401, 240f, 75f)]
    [InlineData(400, 160f, 32f)]
    public void TheBannerHeightFollowsTheScreen(int height, float dpi, float expected) =>
        Assert.Equal(expected, advert.BannerHeight(height, dpi), 3);
}
