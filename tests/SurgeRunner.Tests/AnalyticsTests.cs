/*
 * Checks the analytics manager: which progression events it sends, how its start-up brings up the
 * ads and social services, and how a tracking answer is stored and passed on. The manager
 * initialises on the first frame and drops events before that, so tests run a frame before they
 * expect anything. Most use TestGame and call the manager directly. The consent tests run the
 * whole host against a temporary data folder, since they depend on what is saved there.
 */
using Engine;
using SurgeRunner;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>The analytics manager: start-up order, progression events and the tracking answer.</summary>
public class AnalyticsTests
{
    private static analytics Analytics => analytics.instance!;
    private static PlatformServices Services => PlatformServices.Current!;

    /// <summary>
    /// Numbers are padded to two digits and longer ones are left whole: 5 becomes Level_05 and 123
    /// stays Level_123.
    /// </summary>
    [Theory]
    [InlineData(0, "Level_00")]
    [InlineData(5, "Level_05")]
    [InlineData(7, "Level_07")]
    [InlineData(10, "Level_10")]
    [InlineData(123, "Level_123")]
    public void ProgressionEventsNameTheLevelWithAtLeastTwoDigits(int level, string name)
    {
        using var game = new TestGame();
        game.Frames(1);
        Analytics.levelStarted(level);
        Analytics.levelFinished(level);
        Analytics.levelFailed(level);
        // The call with a second argument must record the same status and name as the one without,
        // hence two Fail entries below.
        Analytics.levelFailed(level, 0.4f);

        Assert.Equal(
            new[] { (ProgressionStatus.Start, name), (ProgressionStatus.Complete, name), (ProgressionStatus.Fail, name), (ProgressionStatus.Fail, name) },
            Services.Analytics.Events.Select(e => (e.Status, e.Progression)));
    }

    [Fact]
    public void NothingIsSentBeforeInitialise()
    {
        // No frame has run yet, so the manager exists but hasn't initialised.
        using var game = new TestGame();
        Assert.False(Analytics.tracking);
        Analytics.levelFailed(0);
        Analytics.levelStarted(0);
        Assert.Empty(Services.Analytics.Events);
        Assert.Equal(0, Services.Analytics.Dropped); // held back by the manager, not refused by the SDK
        Assert.False(File.Exists(Path.Combine(game.DataDir, AnalyticsSdk.FileName)));

        game.Frames(1);
        Assert.True(Analytics.tracking);
        // The same call that left nothing before the first frame now leaves one event, so the
        // frame made the difference.
        Analytics.levelFailed(0);
        Assert.Single(Services.Analytics.Events);
    }

    [Fact]
    public void TheFirstFrameStartsEveryServiceAndALaterRunOnlyReportsAnActivation()
    {
        using var game = new TestGame(prepare: s => s.SetInt("idfa", 1));
        game.Frames(1);
        Assert.Equal(1, Services.Ads.InitializeCalls);
        Assert.True(advert.instance!.IsInvoking("loadAds"));
        Assert.Equal(1, Services.Social.InitializeCalls);
        Assert.True(Services.Analytics.IsInitialized);
        // The social SDK reports its activation one frame after it's initialised.
        game.Frames(1);
        Assert.Equal(1, Services.Social.Activations);
        Assert.True(Services.Social.AdvertiserTrackingEnabled);
        List<string> lines = game.World.Log.Lines.ToList();
        Assert.True(lines.IndexOf("initialised =======") < lines.IndexOf("social: app activated"));

        // The stored consent changes before the second run, so a flag that still reads true shows
        // the social SDK didn't take it up again.
        game.World.Settings!.SetInt("idfa", 0);
        Analytics.initialise();
        game.Frames(2);
        Assert.Equal(2, Services.Ads.InitializeCalls);
        Assert.Equal(1, Services.Social.InitializeCalls);
        Assert.Equal(2, Services.Social.Activations);
        Assert.True(Services.Social.AdvertiserTrackingEnabled); // set once, at the social SDK's initialisation
    }

    /// <summary>
    /// The known answers start from the opposite stored value and must change it. Status 7 matches
    /// no case: it logs no line of its own and leaves the stored 1 alone, yet the services still
    /// restart.
    /// </summary>
    [Theory]
    [InlineData(TrackingAuthorizationStatus.Authorized, "approved ====", 0, 1)]
    [InlineData(TrackingAuthorizationStatus.Denied, "AuthorizationStatus: DENIED", 1, 0)]
    [InlineData(TrackingAuthorizationStatus.Restricted, "AuthorizationStatus: RESTRICTED", 1, 0)]
    [InlineData(TrackingAuthorizationStatus.NotDetermined, "AuthorizationStatus: NOT_DETERMINED", 1, 0)]
    [InlineData((TrackingAuthorizationStatus)7, null, 1, 1)]
    public void ATrackingAnswerIsStoredAndRestartsTheServices(TrackingAuthorizationStatus status, string? line, int stored, int idfa)
    {
        // Each row starts from the other answer, so a stored answer that did not change shows.
        using var game = new TestGame(prepare: s => s.SetInt("idfa", stored));
        game.Frames(2);
        // Marks the end of the start-up log, so only lines added by the answer are compared.
        int logged = game.World.Log.Lines.Count;

        Analytics.OnAuthorizationRequestDone(status);

        // No frame runs in between, so the restart and the activation must both be logged before
        // the call returns.
        string[] added = game.World.Log.Lines.Skip(logged).ToArray();
        string[] expected = line is null
            ? new[] { "initialised =======", "social: app activated", "IDFA: " + TrackingPrompt.ZeroIdentifier }
            : new[] { line, "initialised =======", "social: app activated", "IDFA: " + TrackingPrompt.ZeroIdentifier };
        Assert.Equal(expected, added);
        Assert.Equal(idfa, game.World.Settings!.GetInt("idfa"));
        // One initialisation from the start-up and one from the answer.
        Assert.Equal(2, Services.Ads.InitializeCalls);
    }

    [Theory]
    [InlineData("authorized", 1, "0", true)]
    [InlineData("denied", 0, "1", false)]
    [InlineData("not-determined", 0, "1", false)]
    public void AFirstLaunchAnswerReachesTheAdsAtOnceAndTheSocialSdkAtTheNextStart(string answer, int idfa, string npa, bool nextFlag)
    {
        // Both runs share this folder, which is how the answer saved by the first reaches the
        // second.
        string dir = Directory.CreateTempSubdirectory("surge-consent-").FullName;
        try
        {
            var options = new GameOptions { DataDir = dir, Frames = 150, Tracking = answer };
            (int code, World first) = GameHost.RunHeadless(options, new GameDriver());
            Assert.Equal(GameHost.ExitOk, code);
            // The default of -1 tells a missing key apart from a stored 0.
            Assert.Equal(idfa, first.Settings!.GetInt("idfa", -1));
            // The social SDK had finished initialising before the answer came: its flag kept the old consent.
            Assert.False(Services.Social.AdvertiserTrackingEnabled);
            Assert.Equal(1, Services.Tracking.Requests);
            Assert.All(Services.Ads.Requests(), r => Assert.Equal(npa, r.Request.Extras["npa"]));
            // The check over all requests passes on an empty list, so this one makes sure there
            // were some.
            Assert.NotEmpty(Services.Ads.Requests());

            (code, _) = GameHost.RunHeadless(options with { Tracking = null, Frames = 5 }, new GameDriver());
            Assert.Equal(GameHost.ExitOk, code);
            // The second run gets no new answer and reads the saved one at start-up; Services now
            // refers to that run.
            Assert.Equal(nextFlag, Services.Social.AdvertiserTrackingEnabled);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AnUnknownTrackingAnswerIsNamedInTheLogAndNoAnswerIsGiven()
    {
        string dir = Directory.CreateTempSubdirectory("surge-consent-").FullName;
        try
        {
            (int code, World world) = GameHost.RunHeadless(new GameOptions { DataDir = dir, Frames = 5, Tracking = "sure" }, new GameDriver());
            Assert.Equal(GameHost.ExitOk, code);
            Assert.Contains("warning: --tracking must be authorized, denied, restricted or not-determined, not 'sure'; the tracking prompt gives no answer",
                world.Log.Lines);
            // An unrecognised answer must leave no stored consent, not even a refusal.
            Assert.False(world.Settings!.HasKey("idfa"));
            // One line means the services started once: without an answer there is no restart.
            Assert.Single(world.Log.Lines, l => l == "initialised =======");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
