/*
 * Tests how a level counts its conditions, restarts and turns the pointer into ratios and touches.
 * Each test starts a game through GameFixture and waits for its level; the condition tests swap in
 * a level list whose level needs two reports. The pointer tests set Input, step the game and then
 * read the level through PointerProbe, which runs the pointer step itself. HookRecorder.Log tells
 * whether the game-end hooks ran.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Levels;

public class LevelTests
{
    /// <summary>
    /// The level list is a private field of MainSystem, so it is set by reflection, before the
    /// start, for the first level to come from it. The field's name is a string here: renaming the
    /// field breaks these tests at run time, not at compile time.
    /// </summary>
    private static GameFixture TwoConditionGame() => new(beforeStart: root =>
        typeof(MainSystem).GetField("levelMasterData", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(root.GetComponent<MainSystem>(), Resources.Load<LevelMasterData>("TwoConditionLevels")));

    [Fact]
    public void ConditionReportingTwice_CountsTwice_AndLateReportsAreIgnored()
    {
        using GameFixture game = TwoConditionGame();
        LocalLevel level = game.WaitForLevel();
        Assert.Equal(2, level.CompleteConditionCount);
        TestCondition first = level.transform.Find("First")!.GetComponent<TestCondition>()!;
        first.Raise();
        Assert.False(level.IsFinished);
        // The second report of the same condition reaches the required two, so the level finishes
        // although Second has not reported.
        first.Raise();
        Assert.True(level.IsFinished);
        level.transform.Find("Second")!.GetComponent<TestCondition>()!.Raise();
        // The report from Second came after the finish: the count stays at 2 and the end hook has
        // run once.
        Assert.Equal(2, level.CompletedCount);
        Assert.Single(HookRecorder.Log, l => l.StartsWith("end"));
    }

    [Fact]
    public void FailCondition_FinishesWithoutEndingTheGame()
    {
        using GameFixture game = TwoConditionGame();
        LocalLevel level = game.WaitForLevel();
        level.transform.Find("Fail")!.GetComponent<TestFailCondition>()!.Raise();
        Assert.True(level.IsFailed && level.IsFinished);
        // Both success conditions report after the failure, and the long run of steps leaves time
        // for any delayed ending. Neither may turn the failed level into a completed one.
        level.transform.Find("First")!.GetComponent<TestCondition>()!.Raise();
        level.transform.Find("Second")!.GetComponent<TestCondition>()!.Raise();
        game.Step(120);
        Assert.DoesNotContain(HookRecorder.Log, l => l.StartsWith("end"));
        Assert.Same(level, game.Level);
        Assert.False(game.Main.IsBlockRestart);
    }

    [Fact]
    public void Restart_RepeatsTheLevelsRandomChoices()
    {
        using var game = new GameFixture();
        LocalLevel level = game.WaitForLevel();
        float first = level.Randomize!.Next(0f, 1f);
        game.Main.CallGameRestart();
        // The old level is passed in so that the wait ends on its replacement. Both values are the
        // test's first draw from their level, so they are equal only if the sequence starts again.
        LocalLevel again = game.WaitForLevelReplacing(level);
        Assert.Equal(first, again.Randomize!.Next(0f, 1f));
    }

    /// <summary>
    /// On 1080 × 2400 the 1080 × 1920 area keeps its size and is centred, with (2400 − 1920) / 2 =
    /// 240 px above and below. So y = 240 gives 0, y = 2160 gives 1, and y = 100, which lies under
    /// the area, is held at 0.
    /// </summary>
    public static TheoryData<int, int, float, float, float> PointerCases => new()
    {
        // screen w, h, pointer y, expected Y ratio, x ratio of pointer x = w / 2
        { 1080, 2400, 240f, 0f, 0.5f },
        { 1080, 2400, 2160f, 1f, 0.5f },
        { 1080, 2400, 100f, 0f, 0.5f },
        { 1536, 2048, 1024f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void PointerData_MapsOntoTheReferenceArea(int w, int h, float y, float expectedY, float expectedX)
    {
        using var game = new GameFixture();
        Screen.SetSize(w, h);
        var probe = new PointerProbe();
        LocalLevel level = game.WaitForLevel();
        // The button is up: the ratios follow the pointer without a press.
        Input.SimulateMouse(new Vector2(w / 2f, y), false);
        game.Step();
        probe.Read(level);
        Assert.Equal(expectedY, probe.Y, 3);
        Assert.Equal(expectedX, probe.X, 3);
    }

    [Fact]
    public void PointerData_WideScreen_UsesHeightScaleAndCentresTheArea()
    {
        using var game = new GameFixture();
        Screen.SetSize(1536, 2048);
        LocalLevel level = game.WaitForLevel();
        // Height is the tighter side here. The scale is 2048 / 1920 ≈ 1.067, the area is 1152 px
        // wide and the margin is (1536 − 1152) / 2 = 192 px. So x = 192 gives 0, and x = 192 + 288
        // = 480 gives 0.25.
        float scale = 2048f / 1920f;
        float margin = (1536f - 1080f * scale) / 2f;
        Input.SimulateMouse(new Vector2(margin, 10f), false);
        game.Step();
        var probe = new PointerProbe();
        probe.Read(level);
        Assert.Equal(0f, probe.X, 3);
        Input.SimulateMouse(new Vector2(margin + 1080f * scale * 0.25f, 10f), false);
        game.Step();
        probe.Read(level);
        Assert.Equal(0.25f, probe.X, 3);
    }

    [Fact]
    public void PointerData_DragOfHalfTheWidth_GivesDiffHalf()
    {
        using var game = new GameFixture();
        LocalLevel level = game.WaitForLevel();
        var probe = new PointerProbe();
        Input.SimulateMouse(new Vector2(270, 900), true);
        game.Step();
        probe.Read(level);
        Assert.True(probe.Downed);
        // The press only sets the starting point, so there is no difference yet. The move from 270
        // to 810 is 540 px and gives 0.5, and letting go brings the difference back to 0.
        Assert.Equal(0f, probe.DiffX);
        Input.SimulateMouse(new Vector2(810, 900), true);
        game.Step();
        probe.Read(level);
        Assert.Equal(0.5f, probe.DiffX, 3);
        Input.SimulateMouse(new Vector2(810, 900), false);
        game.Step();
        probe.Read(level);
        Assert.False(probe.Downed);
        Assert.Equal(0f, probe.DiffX);
    }

    /// <summary>The base pointer step runs only in AbstractLevel.OnUpdate; run it directly on the level.</summary>
    private sealed class PointerProbe
    {
        public float X;
        public float Y;
        public float DiffX;
        public bool Downed;

        /// <summary>
        /// Each call runs one pointer step and then copies the results. Call it once after every
        /// Step, the press included, or the level misses the change.
        /// </summary>
        public void Read(LocalLevel level)
        {
            level.UpdtePointerData();
            X = level.CurrentDownXRatio;
            Y = level.CurrentDownYRatio;
            DiffX = level.DiffX;
            Downed = level.IsDowned;
        }
    }

    [Fact]
    public void LocalLevel_PressAndReleaseInOneFrame_SetsBothFlags()
    {
        using var game = new GameFixture(beforeStart: _ => { });
        LocalLevel level = game.WaitForLevel();
        var gum = level.gameObject.AddComponent<GumManager>();
        // Puts a tool the test can watch into the level's private field, so that the level writes
        // its touch values there.
        typeof(LocalLevel).GetField("gumManager", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(level, gum);
        Input.SetMousePosition(new Vector2(300, 400));
        // A tap shorter than a frame: pressed and released are both set while held is already
        // false. The level must pass on both edges and not derive them from the held state.
        Input.SetMouseButton(0, held: false, pressedThisFrame: true, releasedThisFrame: true);
        game.Step();
        Assert.True(gum.IsTouchStartFrame);
        Assert.True(gum.IsTouchEndFrame);
        Assert.Equal(new Vector3(300, 400, 0), gum.CurrentMousePosition);
        Input.SetMouseButton(0, false, false, false);
        game.Step();
        Assert.False(gum.IsTouchStartFrame || gum.IsTouchEndFrame);

        // After the condition has reported, a new press must no longer reach the tool.
        level.GetComponent<TestCondition>()!.Raise();
        Input.SetMouseButton(0, true, true, false);
        game.Step();
        Assert.False(gum.IsTouchStartFrame);
    }

    [Fact]
    public void DestroyingTheLevel_EmptiesTheEventBus()
    {
        using var game = new GameFixture();
        LocalLevel level = game.WaitForLevel();
        int calls = 0;
        EventEmitter.Singleton.On<int>(_ => calls++);
        game.Main.CallGameRestart();
        game.WaitForLevelReplacing(level);
        // Sent after the new level has replaced the old one, so a listener that outlived the old
        // level would be counted.
        EventEmitter.Singleton.Emit(1);
        Assert.Equal(0, calls);
    }
}
