/*
 * Runs the service scene frame by frame and checks which analytics and attribution events come
 * out, when, and with which parameters. Events are observed in two ways: Started swaps in a
 * RecordingFirebase that keeps them in memory, while the other tests let the desktop SDK write its
 * record files in a temporary folder and read those back. Time moves only as the tests step or
 * tick the game, so expected times and frame counts can be worked out exactly. Faults are staged
 * through a file that blocks the record folder or through a FaultyDisk.
 */
using GumLab.Game.Tests.Support;
using GumLab.Sdk.Desktop;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>The events the service layer queues, seen by a recording analytics wrapper and in the SDK's files.</summary>
public class ServiceEventsTests
{
    /// <summary>
    /// Seconds that one stepped frame adds to the clocks; the expected times below are frame counts
    /// multiplied by it.
    /// </summary>
    private const float Dt = GameFixture.FRAME;

    /// <summary>A started service scene whose analytics queue hands its events to a recorder.</summary>
    private static (GameFixture game, SystemService service, RecordingFirebase recorder) Started(TempDataFolder? data = null)
    {
        GameFixture game = ServiceScene.Start(data);
        SystemService service = game.WaitForServiceStart();
        var recorder = new RecordingFirebase();
        service.Analytics!.SetFirebase(recorder);
        // What was queued while the service started goes to the recorder.
        service.Analytics.TrySend();
        // The caller owns the game and has to dispose it, hence the using (game) block in each
        // test that calls this.
        return (game, service, recorder);
    }

    /// <summary>
    /// Single throws when the parameter is missing or occurs twice, so reading a number also checks
    /// that its name is there exactly once.
    /// </summary>
    private static double Number(Analytics.Event e, string name) => e.Parameters.Single(p => p.CustomName == name).FloatValue;

    [Fact]
    public void LevelStartAndEnd_CarryTheirTimes_AndAdvertisementTimeIsLeftOut()
    {
        (GameFixture game, SystemService service, RecordingFirebase recorder) = Started();
        using (game)
        {
            LocalLevel level = game.WaitForLevel();
            // The level has been running while the service started.
            float before = service.LevelTime;
            // The start event was sent before the test got hold of the level, so it is looked up
            // in the recorder. Its play time is the base for the total checked at the end.
            Analytics.Event start = recorder.Events.Single(e => e.Type == Analytics.EventType.LevelStart);
            Assert.Equal("total_play_time", Assert.Single(start.Parameters).CustomName);
            double playAtStart = Number(start, "total_play_time");

            game.Step(90);
            // While Playing is set, the 60 frames must count neither for the interstitial timer
            // nor for the level and play times. Of the 90 + 60 + 30 frames stepped, 120 remain.
            float interstitialBefore = service.InterstitialTimer;
            service.AdService!.Playing = true;
            game.Step(60);
            Assert.Equal(interstitialBefore, service.InterstitialTimer);
            service.AdService.Playing = false;
            game.Step(30);
            // Raising the condition ends the level. The end event is looked up with no step in
            // between, so it has to reach the recorder within this call.
            level.GetComponent<TestCondition>()!.Raise();

            Analytics.Event end = recorder.Events.Single(e => e.Type == Analytics.EventType.LevelEnd);
            Assert.Equal(["level_time", "avg_frame_time", "total_play_time"], end.Parameters.Select(static p => p.CustomName));
            Assert.All(end.Parameters, p => Assert.Equal(Analytics.ValueType.Float, p.ValueType));
            // The level time already held the frames in "before", so they are added to the 120
            // counted ones. The comparison is to 4 decimals because the clocks add up many small
            // fractions.
            Assert.Equal(before + 120 * Dt, Number(end, "level_time"), 4);
            Assert.Equal(Dt, Number(end, "avg_frame_time"), 6);
            // The total grows by exactly the level time: the play time at the start event, plus
            // "before", plus the 120 counted frames.
            Assert.Equal(playAtStart + before + 120 * Dt, Number(end, "total_play_time"), 4);

            // The next level's start resets the level clock; the end hooks do not.
            game.WaitForLevelReplacing(level);
            Assert.Equal(2, recorder.Events.Count(e => e.Type == Analytics.EventType.LevelStart));
            Assert.Equal(0f, service.LevelTime);
        }
    }

    [Fact]
    public void OtherLevelHooks_SendTheirCustomEvents_AndSilentHooksSendNothing()
    {
        (GameFixture game, SystemService service, RecordingFirebase recorder) = Started();
        using (game)
        {
            game.WaitForLevel();
            // Drops the start-up and level start events, so that the exact list below holds only
            // what the five hook calls send.
            recorder.Events.Clear();
            service.OnPastLevelEnd(true);
            service.OnLevelFail(true);
            service.OnPastLevelFail(true);
            service.OnLevelEnd(false);
            service.OnLevelStart(false, false);
            // The comparison covers the whole list, so OnLevelEnd(false) and OnLevelStart(false,
            // false) are shown to add nothing.
            Assert.Equal(["vl_past_level_end", "vl_level_fail", "vl_past_level_fail"], recorder.Names);
            Assert.All(recorder.Events, e => Assert.Equal(3, e.Parameters.Count));
        }
    }

    /// <summary>
    /// An exception that was never thrown has no stack trace. Overriding the property gives the
    /// logger a fixed text, with line breaks chosen by the test.
    /// </summary>
    private sealed class TracedException(string message, string trace) : Exception(message)
    {
        public override string? StackTrace => trace;
    }

    [Fact]
    public void LoggedException_WithThreeTraceLines_QueuesFourStringParameters()
    {
        (GameFixture game, SystemService service, RecordingFirebase recorder) = Started();
        using (game)
        {
            // The trace mixes \n and \r\n, has a blank line and ends in a break. Splitting it must
            // give three lines: breaks and empty lines go, while the leading spaces of each line
            // stay.
            Debug.LogException(new TracedException("boom", "  at A.One()\n  at B.Two()\r\n\n  at C.Three()\n"));

            Analytics.Event e = recorder.Events.Single(x => x.CustomName == SystemService.EXCEPTION_EVENT);
            Assert.Equal(["message", "trace1", "trace2", "trace3"], e.Parameters.Select(static p => p.CustomName));
            Assert.All(e.Parameters, p => Assert.Equal(Analytics.ValueType.String, p.ValueType));
            Assert.Equal(["TracedException: boom", "  at A.One()", "  at B.Two()", "  at C.Three()"], e.Parameters.Select(static p => p.StringValue));
            // Each trace line keeps its own two leading spaces after the "trace1: " label, which
            // is why three spaces appear in a row.
            const string composed = "Send Error to Firebase: TracedException: boom\n\ttrace1:   at A.One()\n\ttrace2:   at B.Two()\n\ttrace3:   at C.Three()\n";
            Assert.Equal(composed, service.LastError);
            Assert.Contains(game.Logs, l => l.type == LogType.Error && l.message == composed);

            // A plain error log replaces LastError but queues no exception event, so the recorder
            // still holds just the one from above.
            Debug.LogError("plain error");
            Assert.Equal("plain error", service.LastError);
            Assert.Single(recorder.Events, x => x.CustomName == SystemService.EXCEPTION_EVENT);
        }
    }

    [Fact]
    public void ReadySdk_WritesEveryQueuedEventInOrder_WithTypedParametersAndCutStrings()
    {
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data);
        SystemService service = game.WaitForServiceStart();
        // Queued while the dependency check still runs on its background task.
        service.Analytics!.AddEvent("vl_probe_1", new Analytics.Param("text", new string('x', 150)), new Analytics.Param("n", 5), new Analytics.Param(Analytics.ParamType.Index, 2L));
        service.Analytics.AddEvent("vl_probe_2");
        // Guards the premise of the test: if the check had already finished, the two probes would
        // not have passed through the waiting queue.
        Assert.True(service.Firebase!.Initializing);
        game.WaitForAnalytics();
        game.Step();

        List<Record> records = data.ReadEvents();
        // Records without an event name are left out, so positions in this list compare events
        // only.
        List<string?> names = records.Where(static r => r.Event is not null).Select(static r => r.Event).ToList();
        Assert.Equal(SystemService.FIRST_OPEN_EVENT, names[0]);
        Assert.True(names.IndexOf("vl_probe_1") < names.IndexOf("vl_probe_2"));
        Record probe = records.Single(r => r.Event == "vl_probe_1");
        // The text of 150 characters is cut to 99 on its way to the file.
        Assert.Equal(new string('x', 99), probe.Param("text").GetString());
        // The int 5 is stored with the type "long", and the parameter made from ParamType.Index is
        // found under the name "index".
        Assert.Equal(("long", 5L), (probe.ParamType("n"), probe.Param("n").GetInt64()));
        Assert.Equal(2L, probe.Param("index").GetInt64());
        Assert.Empty(records.Single(r => r.Event == "vl_probe_2").Params);
        Assert.All(records, r => Assert.Equal(DateTimeKind.Utc, r.Time.Kind));
        Assert.Contains(game.Logs, l => l.message.StartsWith("FirebaseApp.CheckAndFixDependenciesAsync End: time=", StringComparison.Ordinal) && l.message.EndsWith(" Status=Available", StringComparison.Ordinal));
    }

    /// <summary>The dependency check answers on the run's clock: on the same frame on an idle machine and on one whose every pool thread is busy.</summary>
    [Fact]
    public async Task AnalyticsStart_ComesOnTheSameFrame_HoweverBusyTheMachineIs()
    {
        // Counts the frames from the service start until analytics is ready, in a fresh game and
        // data folder each time, so that both runs begin alike. The cap of 120 frames turns a
        // check that never answers into a failed assertion instead of an endless loop.
        static int FramesToReady()
        {
            using var data = new TempDataFolder();
            using GameFixture game = ServiceScene.Start(data);
            SystemService service = game.WaitForServiceStart();
            int frames = 0;
            for (; service.Firebase is not { Ready: true } && frames < 120; frames++) game.Step();
            Assert.True(service.Firebase is { Ready: true });
            return frames;
        }

        int idle = FramesToReady();
        using var stop = new CancellationTokenSource();
        ThreadPool.GetMinThreads(out int workers, out _);
        // Twice as many spinning tasks as the pool's minimum of workers. Beyond that minimum the
        // pool adds threads only slowly, so background work queued by the game has to wait, and a
        // start that depended on it would come on a later frame.
        Task[] hogs = Enumerable.Range(0, workers * 2).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) Thread.SpinWait(1000);
        })).ToArray();
        int busy;
        try
        {
            busy = FramesToReady();
        }
        finally
        {
            // Stops the spinning tasks even when the busy run throws; otherwise they would hold
            // pool threads during later tests.
            stop.Cancel();
        }

        await Task.WhenAll(hogs);
        // Equal counts alone would also hold if both runs were ready at once, so the range below
        // ties them to the delay: with 15 frames of delay it accepts 14 to 17.
        Assert.Equal(idle, busy);
        // The answer comes CHECK_DELAY after the check began (15 frames), the wrapper hears it a frame later.
        Assert.InRange(idle, (int)(DesktopAnalytics.CHECK_DELAY * 60) - 1, (int)(DesktopAnalytics.CHECK_DELAY * 60) + 2);
    }

    [Fact]
    public void DummyMode_WritesNoRecordAndKeepsNoQueue()
    {
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data, noAnalytics: true);
        LocalLevel level = game.WaitForLevel();
        game.Step(30);
        level.GetComponent<TestCondition>()!.Raise();
        game.WaitForLevelReplacing(level);
        SystemService service = game.Service();
        // Queued after a whole level has been played, so the empty queue below covers a direct
        // call as well as the service's own events.
        service.Analytics!.AddEvent("vl_probe");

        Assert.False(service.Firebase!.Initializing);
        Assert.False(service.Firebase.Ready);
        Assert.Equal(0, service.Analytics.QueuedCount);
        // The folder itself must be absent, not just empty. The settings file checked next shows
        // that the run did write to the data folder.
        Assert.False(Directory.Exists(Path.Combine(data.Path, GumLab.Sdk.Desktop.DesktopServices.ANALYTICS_FOLDER)));
        Assert.True(File.Exists(data.Settings));
    }

    [Fact]
    public void UnwritableRecordFolder_FailsTheDependencyCheck_WithTheErrorLogAndDroppedEvents()
    {
        using var data = new TempDataFolder();
        // A file where the record folder should be: the folder can be neither made nor written.
        File.WriteAllText(Path.Combine(data.Path, GumLab.Sdk.Desktop.DesktopServices.ANALYTICS_FOLDER), "in the way");
        using GameFixture game = ServiceScene.Start(data);
        SystemService service = game.WaitForServiceStart();
        // The check fails only when it answers, so the game is stepped until it is no longer
        // initializing before the outcome is read.
        ServiceScene.StepWhile(game, () => service.Firebase!.Initializing);

        Assert.False(service.Firebase!.Initializing);
        Assert.False(service.Firebase.Ready);
        Assert.Contains(game.Logs, l => l.type == LogType.Error && l.message.StartsWith("Firebase Dependencies error: Unavailable", StringComparison.Ordinal));
        // One frame after the failure the queue must be empty: events waiting for an SDK that will
        // not come are dropped and do not pile up. The level still has to load after that.
        game.Step();
        Assert.Equal(0, service.Analytics!.QueuedCount);
        game.WaitForLevel();
    }

    [Fact]
    public void WritingFailure_IsOneWarningNeverAnException_LeavesNoHalfRecord_AndWritingResumesWhenItCan()
    {
        using var data = new TempDataFolder();
        var disk = new FaultyDisk();
        using GameFixture game = ServiceScene.Start(data, services: disk.Services());
        // Analytics must be ready before the disk fills up, so that the fault hits the writing of
        // records and not the dependency check.
        game.WaitForAnalytics();
        SystemService service = game.Service();
        disk.Full = true;
        disk.Room = 12;

        service.Analytics!.AddEvent("vl_lost_1");
        service.Analytics.AddEvent("vl_lost_2");
        // Both events reach the disk and fail there, yet the log holds one warning for the two.
        Assert.Equal(2, disk.Faults);
        Assert.Single(game.Logs, l => l.type == LogType.Warning && l.message.StartsWith("Analytics: could not write", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Logs, l => l.type is LogType.Exception or LogType.Error);

        disk.Full = false;
        service.Analytics.AddEvent("vl_kept");
        // Every line whole (ReadAll checks it): the two cut writes left nothing behind.
        List<string?> names = Record.ReadAll(data.Events).Select(static r => r.Event).ToList();
        // The new event is the last record and the two lost ones are absent: a failed event is
        // given up, not written again once there is room.
        Assert.Equal("vl_kept", names[^1]);
        Assert.DoesNotContain("vl_lost_1", names);
        Assert.DoesNotContain("vl_lost_2", names);
        Assert.Contains(game.Logs, l => l.message.StartsWith("Analytics: writing", StringComparison.Ordinal));
    }

    [Fact]
    public void Attribution_ArrivesAfterStart_IsQueuedOncePerRun()
    {
        using var data = new TempDataFolder();
        (GameFixture game, SystemService service, RecordingFirebase recorder) = Started(data);
        using (game)
        {
            game.WaitForAttribution();
            // Goes on for 120 frames after the attribution has arrived, so that a second event in
            // the same run would be caught by Assert.Single.
            game.Step(120);
            Analytics.Event e = Assert.Single(recorder.Events, x => x.CustomName == SystemService.ATTRIBUTION_EVENT);
            Assert.Equal(12, e.Parameters.Count);
            Assert.Equal("Organic", e.Parameters.Single(p => p.CustomName == "attr_network").StringValue);
            Assert.Equal(string.Empty, e.Parameters.Single(p => p.CustomName == "attr_ad_id").StringValue);
            Analytics.Param cost = e.Parameters.Single(p => p.CustomName == "attr_cost_amount");
            Assert.Equal((Analytics.ValueType.Float, 0d), (cost.ValueType, cost.FloatValue));
            Assert.StartsWith("[AttributeionInfo]\n\tAdId: \n\tNetwork: Organic\n", service.Adjust!.Attribution!.ToString(), StringComparison.Ordinal);
            Assert.Equal("start", data.ReadAttribution()[0].Kind);
        }
    }

    [Fact]
    public void LevelEnds_SendTheAttributionEvents_WithTheLoopEventAfterTheLastLevelOfTheFirstPass()
    {
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data);
        AdKeys keys = null!;
        for (int i = 0; i < 2; i++)
        {
            LocalLevel level = game.WaitForLevel();
            // The keys are taken once, after the first level is up, because the service has to
            // exist by then. They are needed after the loop for the expected tokens.
            keys ??= game.Service().Adjust!.AdKeys!;
            level.GetComponent<TestCondition>()!.Raise();
            game.WaitForLevelReplacing(level);
        }

        List<string?> tokens = data.ReadAttribution().Where(static r => r.Kind == "event").Select(static r => r.Token).ToList();
        string start = keys.AdjustLevelStartEventToken;
        string end = keys.AdjustLevelEndEventToken;
        // Two levels make up the first pass here. The loop token follows the second end and comes
        // before the third start, which belongs to the level that opens the next pass.
        Assert.Equal([start, end, start, end, keys.AdjustLevelLoopEventToken, start], tokens);
    }

    [Fact]
    public void Kit_SendsTheEngagementEventEveryIntervalOfItsCappedClock()
    {
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data);
        game.Step();
        string token = game.Service().Adjust!.AdKeys!.AdjustEngagementEventToken;
        // Frames of 0.1 s count 0.05 s each: 30 s of the kit's clock take 600 of them.
        for (int i = 0; i < 599; i++) game.Host.Tick(0.1f);
        // 599 frames of 0.05 s make 29.95 s, and the single step before them adds less than the
        // missing 0.05 s, so the interval is not yet full.
        Assert.DoesNotContain(data.ReadAttribution(), r => r.Token == token);
        // Two more frames bring the clock past 30 s even if the summed fractions fall slightly
        // short. The next interval is far off, so exactly one event is expected.
        game.Host.Tick(0.1f);
        game.Host.Tick(0.1f);
        Assert.Single(data.ReadAttribution(), r => r.Token == token);
    }
}
