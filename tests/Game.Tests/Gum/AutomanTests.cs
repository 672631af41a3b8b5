/*
 * Runs Automan, which plays the gum tool by itself, and checks the touches it writes into
 * GumManager. Start builds the player with a gum tool as its child and a TouchRecorder that notes
 * the tool's touch state late in each frame. The tests then advance time, either in normal steps
 * or through LongFrames, and compare the frames in which touches started. Frame numbers are
 * relative to the count read before the first step, so 1 is the first frame run.
 */
using GumLab.Game.Tests.Ragdoll;
using GumLab.Game.Tests.Support;

namespace GumLab.Game.Tests.Gum;

public class AutomanTests
{
    /// <summary>What the gum tool holds at the end of each frame.</summary>
    private sealed class TouchRecorder : Behaviour
    {
        public readonly List<(int frame, bool start, bool end, Vector3 position)> Frames = new();
        /// <summary>
        /// Null when the scene has no gum tool; the recorder is then disabled, because LateUpdate
        /// reads this without a check.
        /// </summary>
        public GumManager? Gum;

        protected override void LateUpdate() => Frames.Add((Time.frameCount, Gum!.IsTouchStartFrame, Gum.IsTouchEndFrame, Gum.CurrentMousePosition));

        public int[] StartFrames(int first) => Frames.Where(f => f.start).Select(f => f.frame - first).ToArray();
    }

    private static (GameFixture game, Automan automan, TouchRecorder recorder) Start(bool withGum = true)
    {
        GameFixture game = RagdollScene.Running();
        var player = new GameObject("Automan");
        Automan automan = player.AddComponent<Automan>();
        var gumObject = new GameObject("Gum");
        // The tool sits below the player in the hierarchy, and Automan is given no other reference
        // to it here.
        gumObject.transform.SetParent(player.transform, false);
        TouchRecorder recorder = player.AddComponent<TouchRecorder>();
        if (withGum) recorder.Gum = gumObject.AddComponent<GumManager>();
        else recorder.enabled = false;
        return (game, automan, recorder);
    }

    /// <summary>Frames longer than the engine's usual catch-up limit.</summary>
    private static void LongFrames(GameFixture game, float seconds, int count)
    {
        // The limit is global, so it is restored in the finally block even when a tick throws;
        // otherwise later tests would run with it.
        float saved = Time.maximumDeltaTime;
        Time.maximumDeltaTime = 10f;
        try
        {
            for (int i = 0; i < count; i++) game.Scene.Tick(seconds);
        }
        finally
        {
            Time.maximumDeltaTime = saved;
        }
    }

    [Fact]
    public void Touch_StartsEverySecond_ThenEndsAndClearsInTheNextFrames()
    {
        (GameFixture game, _, TouchRecorder recorder) = Start();
        using (game)
        {
            int first = Time.frameCount;
            // 200 frames are about 3.3 s, enough for the starts at 1, 2 and 3 s but not for a
            // fourth.
            game.Step(200);
            int[] starts = recorder.StartFrames(first);
            Assert.Equal(3, starts.Length);
            Assert.All(starts.Zip(starts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 59, 61));

            int at = recorder.Frames.FindIndex(f => f.start);
            // One touch spans three frames: start set, then end set with start cleared, then both
            // cleared. The release lands on another point than the press, which makes it a drag.
            Assert.Equal((false, true), (recorder.Frames[at + 1].start, recorder.Frames[at + 1].end));
            Assert.Equal((false, false), (recorder.Frames[at + 2].start, recorder.Frames[at + 2].end));
            Assert.NotEqual(recorder.Frames[at].position, recorder.Frames[at + 1].position);
            foreach ((_, bool start, bool end, Vector3 p) in recorder.Frames.Where(f => f.start || f.end))
            {
                Assert.InRange(p.X, 0f, Screen.width - 1);
                Assert.InRange(p.Y, 0f, Screen.height - 1);
                // Positions are whole pixels inside the screen, with no depth.
                Assert.Equal(MathF.Floor(p.X), p.X);
                Assert.Equal(0f, p.Z);
            }
        }
    }

    [Fact]
    public void FrameOfTwoSeconds_StartsOneTouch_NotTwo()
    {
        (GameFixture game, _, TouchRecorder recorder) = Start();
        using (game)
        {
            int first = Time.frameCount;
            LongFrames(game, 2f, 1);
            // 50 frames stay below one second. If the surplus second of the long frame were
            // carried over, a second start would show up here.
            game.Step(50);
            Assert.Equal([1], recorder.StartFrames(first));
        }
    }

    [Fact]
    public void TouchInProgress_RefusesANewOne()
    {
        (GameFixture game, Automan automan, TouchRecorder recorder) = Start();
        using (game)
        {
            int first = Time.frameCount;
            LongFrames(game, 1f, 1);
            Assert.True(automan.IsOperation);
            LongFrames(game, 1f, 3);
            // Frames 2 and 3 came due while the first touch was still ending; frame 4 starts the next one.
            Assert.Equal([1, 4], recorder.StartFrames(first));
        }
    }

    [Fact]
    public void AfterAMinute_CompletesOnce_AndStops()
    {
        (GameFixture game, Automan automan, TouchRecorder recorder) = Start();
        using (game)
        {
            int completions = 0;
            automan.OnComplete += () => completions++;
            // 119 frames of half a second make 59.5 s, just short of the minute; the next frame
            // reaches 60 s.
            LongFrames(game, 0.5f, 119);
            Assert.Equal(0, completions);
            LongFrames(game, 0.5f, 1);
            Assert.Equal(1, completions);
            Assert.True(automan.IsFinished);
            int starts = recorder.Frames.Count(f => f.start);
            // Ten more seconds would hold several touches if Automan were still running, so an
            // unchanged count shows that it stopped.
            LongFrames(game, 0.5f, 20);
            Assert.Equal(1, completions);
            Assert.Equal(starts, recorder.Frames.Count(f => f.start));
        }
    }

    [Fact]
    public void WithoutGumTool_NeverCompletes()
    {
        (GameFixture game, Automan automan, _) = Start(withGum: false);
        using (game)
        {
            int completions = 0;
            automan.OnComplete += () => completions++;
            // 70 s is well past the minute at which a player with a tool completes.
            LongFrames(game, 1f, 70);
            Assert.Equal(0, completions);
            Assert.False(automan.IsFinished);
        }
    }

    [Fact]
    public void Destroyed_MidTouch_WritesNothingMore()
    {
        (GameFixture game, Automan automan, TouchRecorder recorder) = Start();
        using (game)
        {
            LongFrames(game, 1f, 1);
            GumManager gum = recorder.Gum!;
            EngineObject.DestroyImmediate(automan);
            game.Step(5);
            // The start flag stays as last written, since the component that would clear it and
            // set the end flag in the next frame is gone.
            Assert.True(gum.IsTouchStartFrame);
            Assert.False(gum.IsTouchEndFrame);
        }
    }
}
