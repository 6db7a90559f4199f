/*
 * Tests the main-thread dispatcher, the ads worker, the analytics and social SDK classes and the
 * tracking prompt. The dispatcher tests make a World, then a dispatcher, hand over work and call
 * RunFrame, which drains the queue on the calling thread. The tracking prompt and the social SDK
 * are given such a dispatcher, so their callbacks wait for a frame as well. The ads worker is
 * driven by Settle instead, and the analytics tests need no frame: they check the log, the list in
 * memory and a file in a temporary folder.
 */
using System.Collections;
using System.Text.Json;

namespace Engine.Tests.PlatformTests;

public sealed class MainThreadDispatcherTests
{
    [Fact]
    public void WorkFromAnotherThreadRunsOnTheMainThreadAtTheNextFrameInOrder()
    {
        var world = new World();
        // Create takes no world, yet RunFrame on the world made just above drains this dispatcher,
        // so keep the world first.
        MainThreadDispatcher d = MainThreadDispatcher.Create();
        int main = Environment.CurrentManagedThreadId;
        // The list needs no lock: the other thread only queues closures that add to it, and those
        // run during RunFrame.
        var ran = new List<(string what, int thread)>();
        var t = new Thread(() =>
        {
            Assert.False(d.IsMainThread);
            d.Enqueue(() => ran.Add(("a", Environment.CurrentManagedThreadId)));
            d.Enqueue(() => throw new InvalidOperationException("boom"));
            d.Enqueue(() => ran.Add(("b", Environment.CurrentManagedThreadId)));
        });
        t.Start();
        // Joining first means all three items are queued before the checks, so an empty list shows
        // that queuing alone runs nothing.
        t.Join();

        Assert.Empty(ran);
        Assert.Equal(3, d.Pending);
        world.RunFrame(1f / 60f);

        // Each item records the thread it ran on, so this one comparison proves both the order and
        // the thread.
        Assert.Equal(new[] { ("a", main), ("b", main) }, ran);
        Assert.Equal(1, world.ErrorCount); // a failing piece of work is reported and the rest still runs
        Assert.Equal(0, d.Pending);
    }

    [Fact]
    public void WorkHandedOverWhileDrainingWaitsForTheNextDrainAndSequencesStartThere()
    {
        var world = new World();
        MainThreadDispatcher d = MainThreadDispatcher.Create();
        var seen = new List<string>();
        // The nested item is queued while the first drain is under way. Frame 1 gives "first" and
        // "sequence begins"; frame 2 gives "second", then the rest of the sequence.
        d.Enqueue(() =>
        {
            seen.Add("first");
            d.Enqueue(() => seen.Add("second"));
        });
        // Calling an iterator method runs none of its body, so "sequence begins" is added only
        // when the drain first advances it.
        d.Enqueue(Sequence(seen));

        world.RunFrame(1f / 60f);
        Assert.Equal(new[] { "first", "sequence begins" }, seen);
        world.RunFrame(1f / 60f);
        Assert.Equal(new[] { "first", "sequence begins", "second", "sequence resumes" }, seen);
    }

    private static IEnumerator Sequence(List<string> seen)
    {
        seen.Add("sequence begins");
        // The yield hands control back, and the line after it runs only when the sequence is
        // advanced in the next frame.
        yield return null;
        seen.Add("sequence resumes");
    }

    [Fact]
    public void ItSurvivesSceneLoadsAndRefusesToDrainOffTheMainThread()
    {
        var world = new World();
        MainThreadDispatcher d = MainThreadDispatcher.Create();
        world.SceneBuilder = _ => new GameObject("scene");
        world.LoadSceneNow();
        world.RequestSceneReload();
        world.RunFrame(1f / 60f);
        // By now the dispatcher has been through an immediate load and a requested reload with a
        // frame after it.
        Assert.False(d.IsDestroyed);

        Exception? error = null;
        // The exception is caught on the thread that raises it and passed out through the local;
        // left unhandled there, it would end the test process.
        var t = new Thread(() => error = Record.Exception(d.Drain));
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void TheAdsWorkerRunsJobsInOrderOffTheMainThreadWhenSettled()
    {
        var worker = new AdsWorker();
        var threads = new List<int>();
        for (int i = 0; i < 3; i++) worker.Post(() => threads.Add(Environment.CurrentManagedThreadId));
        // Settle has to wait for work queued by a job too: three thread ids plus the marker -1
        // make 4 entries, with -1 last.
        worker.Post(() => worker.Post(() => threads.Add(-1))); // a job may queue another

        Assert.Empty(threads); // nothing runs until the main thread settles it
        // The thirty seconds are an upper bound that keeps a stuck worker from hanging the test
        // run.
        Assert.True(worker.Settle(TimeSpan.FromSeconds(30)));
        Assert.Equal(4, threads.Count);
        Assert.Equal(-1, threads[^1]);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.True(worker.Settle(TimeSpan.Zero)); // idle
    }
}

public sealed class AnalyticsSdkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder, which
    /// Dispose deletes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("surge-analytics-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void EventsAfterInitialiseAreAppendedAsJsonLinesAndEarlierOnesDropped()
    {
        var world = new World();
        var sdk = new AnalyticsSdk(world, _dir);
        // Sent before Initialize, so it raises Dropped to 1 and is logged, but must not show up in
        // the file.
        sdk.AddProgressionEvent(ProgressionStatus.Fail, "Level_00");
        sdk.Initialize();
        sdk.AddProgressionEvent(ProgressionStatus.Start, "Level_00");
        sdk.AddProgressionEvent(ProgressionStatus.Complete, "Level_00");
        // A second launch appends to the same file.
        var next = new AnalyticsSdk(world, _dir);
        next.Initialize();
        next.AddProgressionEvent(ProgressionStatus.Fail, "Level_01");

        Assert.Equal(1, sdk.Dropped);
        Assert.Contains(world.Log.Lines, l => l.Contains("fail Level_00 sent before the analytics SDK was initialised"));
        string[] lines = File.ReadAllLines(Path.Combine(_dir, AnalyticsSdk.FileName));
        // Two lines from the first launch and one from the second; a launch that truncated the
        // file would leave 1.
        Assert.Equal(3, lines.Length);
        var read = lines.Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("status").GetString()!, e.GetProperty("event").GetString()!)).ToArray();
        Assert.Equal(new[] { ("start", "Level_00"), ("complete", "Level_00"), ("fail", "Level_01") }, read);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenCostsTheFileNotTheEvents()
    {
        var world = new World();
        // None of the parent folders exist, so a file cannot be created at this path.
        string missing = Path.Combine(_dir, "no", "such", "folder");
        var sdk = new AnalyticsSdk(world, missing);
        sdk.Initialize();
        sdk.AddProgressionEvent(ProgressionStatus.Start, "Level_00");
        sdk.AddProgressionEvent(ProgressionStatus.Complete, "Level_00");

        Assert.Equal(2, sdk.Events.Count);
        // Two events fail to reach the file but one warning is logged, and it is not counted as an
        // error.
        Assert.Single(world.Log.Lines, l => l.StartsWith("warning: analytics: cannot write"));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void HoursOfEventsKeepOnlyTheLatestInMemoryButCountThemAll()
    {
        var sdk = new AnalyticsSdk(new World(), null);
        sdk.Initialize();
        for (int i = 0; i < 1005; i++) sdk.AddProgressionEvent(ProgressionStatus.Start, $"Level_{i}");

        Assert.Equal(200, sdk.Events.Count);
        // The events are numbered 0 to 1004 and the last 200 stay, so the oldest one left is 1005
        // - 200 = 805.
        Assert.Equal("Level_805", sdk.Events[0].Progression);
        Assert.Equal("Level_1004", sdk.Events[^1].Progression);
        Assert.Equal(1005, sdk.Sent);
    }
}

public sealed class TrackingAndSocialTests
{
    /// <summary>
    /// "Restricted" shows that a capital is accepted. Null parses successfully to no answer, which
    /// is different from a failed parse.
    /// </summary>
    [Theory]
    [InlineData("authorized", TrackingAuthorizationStatus.Authorized)]
    [InlineData("denied", TrackingAuthorizationStatus.Denied)]
    [InlineData("Restricted", TrackingAuthorizationStatus.Restricted)]
    [InlineData("not-determined", TrackingAuthorizationStatus.NotDetermined)]
    [InlineData(null, null)]
    public void TrackingAnswersAreRead(string? text, TrackingAuthorizationStatus? expected)
    {
        Assert.True(TrackingPrompt.TryParseAnswer(text, out TrackingAuthorizationStatus? answer, out _));
        Assert.Equal(expected, answer);
    }

    /// <summary>
    /// "3" and "notdetermined" are here because a case-insensitive Enum.TryParse would accept both;
    /// only the documented spellings may pass.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("3")]
    [InlineData("notdetermined")]
    public void AnUnknownTrackingAnswerIsNamedInTheMessage(string text)
    {
        Assert.False(TrackingPrompt.TryParseAnswer(text, out TrackingAuthorizationStatus? answer, out string error));
        Assert.Null(answer);
        Assert.Equal($"--tracking must be authorized, denied, restricted or not-determined, not '{text}'", error);
    }

    [Fact]
    public void ThePromptAnswersOnTheMainThreadAtTheNextFrameOrNeverWithoutAnAnswer()
    {
        var world = new World();
        MainThreadDispatcher d = MainThreadDispatcher.Create();
        var answered = new List<TrackingAuthorizationStatus>();
        new TrackingPrompt(d, TrackingAuthorizationStatus.Denied).RequestAuthorization(answered.Add);
        // Without an answer the request is still counted, but the callback is not called; two
        // frames give a late call time to show up.
        var silent = new TrackingPrompt(d, null);
        silent.RequestAuthorization(answered.Add);
        Assert.Empty(answered);
        world.RunFrame(1f / 60f);
        world.RunFrame(1f / 60f);

        Assert.Equal(new[] { TrackingAuthorizationStatus.Denied }, answered);
        Assert.Equal(1, silent.Requests);
        Assert.Equal(TrackingPrompt.ZeroIdentifier, silent.AdvertisingIdentifier);
    }

    /// <summary>
    /// The exception for zeros applies to the identifier as a whole: a single 1 at the end masks
    /// all the digits. Hyphens stay, and the length need not be that of a GUID, so 12 digits give
    /// 12 asterisks.
    /// </summary>
    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", "00000000-0000-0000-0000-000000000000")]
    [InlineData("6D92078A-8246-4BA4-AE5B-76104861E7DC", "********-****-****-****-************")]
    [InlineData("00000000-0000-0000-0000-000000000001", "********-****-****-****-************")]
    [InlineData("6d92078a8246", "************")]
    public void EveryHexDigitOfAnIdentifierIsMaskedButTheAllZeroOneIsShown(string id, string masked) =>
        Assert.Equal(masked, TrackingPrompt.Mask(id));

    [Fact]
    public void TheSocialSdkFinishesInitialisingAtTheNextDrainAndLogsWhatItIsTold()
    {
        var world = new World();
        MainThreadDispatcher d = MainThreadDispatcher.Create();
        var social = new SocialSdk(world, d);
        bool called = false;
        // The callback calls back into the SDK, so initialisation must be complete by the time it
        // runs.
        social.Initialize(() =>
        {
            called = true;
            social.ActivateApp();
            social.SetAdvertiserTrackingEnabled(false);
        });
        Assert.False(social.IsInitialized);
        world.RunFrame(1f / 60f);

        Assert.True(called);
        Assert.True(social.IsInitialized);
        Assert.Equal(1, social.Activations);
        Assert.False(social.AdvertiserTrackingEnabled);
        // The "initialised" line comes before the two lines logged by the callback, which fixes
        // the order inside the drain.
        Assert.Equal(new[] { "social: initialised", "social: app activated", "social: advertiser tracking off" }, world.Log.Lines);
    }
}
