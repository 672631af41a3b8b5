/*
 * Checks how Analytics holds events and a user property back until its Firebase wrapper has
 * settled, and how it trims what it is given. Two flags of the wrapper decide: while Initializing
 * is true things wait, once it is false with Ready true they are sent, and with both false they
 * are dropped. The tests build Analytics directly and need no scene or frames, because adding an
 * event or calling TrySend does the work at once.
 */
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

public class AnalyticsQueueTests
{
    [Fact]
    public void TrySend_EventsQueuedBeforeTheWrapperIsReady_ArriveInOrderAfterTheUserProperty()
    {
        var analytics = new Analytics(null);
        // Added before there is any wrapper at all; it must still come out first.
        analytics.AddEvent("early");
        var wrapper = new RecordingFirebase { Initializing = true };
        analytics.SetFirebase(wrapper);
        analytics.AddEvent(Analytics.EventType.LevelStart, new Analytics.Param("total_play_time", 1.5));
        analytics.SetUserProperty([new KeyValuePair<string, string>("test_group_0", "LevelTable_V7_C")]);
        analytics.AddEvent("late", new Analytics.Param("n", 3));
        Assert.Empty(wrapper.Events);
        // Three events wait here. The user property is held separately and is not part of this
        // count.
        Assert.Equal(3, analytics.QueuedCount);

        wrapper.Initializing = false;
        analytics.TrySend();

        Assert.Equal(["early", "LevelStart", "late"], wrapper.Names);
        Assert.Single(wrapper.Properties);
        Assert.Equal(0, analytics.QueuedCount);
        // The property goes out once: a later value for the same key is not sent.
        analytics.SetUserProperty([new KeyValuePair<string, string>("test_group_0", "again")]);
        Assert.Single(wrapper.Properties);
    }

    [Fact]
    public void TrySend_WrapperFinishedWithoutBecomingReady_DropsEventsAndNeverSendsTheProperty()
    {
        var analytics = new Analytics(null);
        // Neither initialising nor ready stands for a start-up that failed. The queue is then
        // emptied instead of growing for the rest of the session.
        var wrapper = new RecordingFirebase { Initializing = false, Ready = false };
        analytics.SetFirebase(wrapper);
        analytics.SetUserProperty([new KeyValuePair<string, string>("k", "v")]);
        analytics.AddEvent("dropped");
        analytics.AddErrorEvent("also dropped");

        Assert.Empty(wrapper.Events);
        Assert.Empty(wrapper.Properties);
        Assert.Equal(0, analytics.QueuedCount);
    }

    [Fact]
    public void AddEvent_FromInsideASend_GoesOutInTheSamePassInOrder()
    {
        var analytics = new Analytics(null);
        var wrapper = new ReentrantFirebase(analytics);
        analytics.SetFirebase(wrapper);
        analytics.AddEvent("first");
        analytics.AddEvent("second");
        // SendEvent records "first" before it adds "from-send", which leaves before AddEvent
        // returns; "second" is only added after that.
        Assert.Equal(["first", "from-send", "second"], wrapper.Names);
    }

    /// <summary>
    /// A ready wrapper that adds an event while one is being sent. Only "first" triggers it, so the
    /// nested event cannot start an endless chain.
    /// </summary>
    private sealed class ReentrantFirebase(Analytics analytics) : IFirebaseWrapper
    {
        public readonly List<string?> Names = new();

        public bool Initializing => false;

        public bool Ready => true;

        public void SendEvent(ref Analytics.Event e)
        {
            Names.Add(e.CustomName);
            if (e.CustomName == "first") analytics.AddEvent("from-send");
        }

        public void SendUserProperty(ref Analytics.UserProperty property)
        {
        }
    }

    /// <summary>
    /// Pairs of input length and kept length around the limit: 98 and 99 pass whole, 150 is cut to
    /// 99.
    /// </summary>
    public static TheoryData<int, int> StringLengths => new() { { 0, 0 }, { 98, 98 }, { 99, 99 }, { 150, 99 } };

    [Theory]
    [MemberData(nameof(StringLengths))]
    public void Param_StringValues_AreCutTo99Characters(int length, int kept)
    {
        // The running alphabet shows which end was cut: the first 99 of 150 characters start with
        // 'a', the last 99 would start with 'z'.
        string text = string.Concat(Enumerable.Range(0, length).Select(static i => (char)('a' + i % 26)));
        Assert.Equal(text[..kept], new Analytics.Param("custom", text).StringValue);
        Assert.Equal(text[..kept], new Analytics.Param(Analytics.ParamType.LevelName, text).StringValue);
    }

    [Fact]
    public void Param_NullString_IsEmpty_AndEventsKeepANameOnlyWhenCustom()
    {
        // The cast picks the string constructor for the null.
        Assert.Equal(string.Empty, new Analytics.Param("custom", (string?)null).StringValue);
        Assert.Equal(Analytics.ValueType.Int, new Analytics.Param("n", 5).ValueType);
        Assert.Equal(Analytics.ParamType.Index, new Analytics.Param(Analytics.ParamType.Index, 2L).Type);
        // A predefined event type discards the name it is given; only Custom keeps it.
        Assert.Null(new Analytics.Event(Analytics.EventType.LevelEnd, "ignored", null).CustomName);
        Assert.Equal("kept", new Analytics.Event(Analytics.EventType.Custom, "kept", null).CustomName);
        // Null parameters become an empty collection, so code that sends events can loop over them
        // without a check.
        Assert.Empty(new Analytics.Event(Analytics.EventType.Custom, "kept", null).Parameters);
    }
}
