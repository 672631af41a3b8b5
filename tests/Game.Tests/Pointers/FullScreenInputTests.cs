/*
 * Feeds made-up touches to a running game, one frame at a time, and checks the main pointer, the
 * per-finger records and the hidden tap command. The test framework builds a new instance for each
 * test, so the constructor starts a fresh game and Dispose shuts it down. Touch and mouse state
 * lives in the static Input class, which is why Dispose also resets it.
 */
using GumLab.Game.Tests.Support;
using Tessaron;
using Velto;

namespace GumLab.Game.Tests.Pointers;

public class FullScreenInputTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly FullScreenInputHandler handler;
    private readonly HiddenCommand hidden;
    private int matches;

    public FullScreenInputTests()
    {
        game.WaitForLevel();
        handler = game.Root.transform.Find("Input")!.GetComponent<FullScreenInputHandler>()!;
        hidden = game.Root.transform.Find("Input")!.GetComponent<HiddenCommand>()!;
        hidden.onMatch = () => matches++;
        // Without a mouse, the touches set by the test are the sole source of pointers.
        Input.mousePresent = false;
    }

    public void Dispose()
    {
        // Input outlives the fixture, so leftover touches or a missing mouse would leak into later
        // tests.
        Input.mousePresent = true;
        Input.SetTouches([]);
        game.Dispose();
    }

    /// <summary>
    /// Replaces the whole touch list and runs one frame. A finger left out of the call vanishes
    /// without an Ended phase, so fingers still held must be passed again as Stationary or Moved.
    /// </summary>
    private void Touches(params (int id, float x, float y, TouchPhase phase)[] touches)
    {
        Input.SetTouches(touches.Select(t => new Touch { fingerId = t.id, position = new Vector2(t.x, t.y), phase = t.phase }));
        game.Step();
    }

    [Fact]
    public void SecondFinger_TakesOverTheMainPointer_AndAnyReleaseReleasesIt()
    {
        Touches((1, 400, 400, TouchPhase.Began));
        Assert.True(handler.MainPointer.Down);
        DateTime firstDown = handler.MainPointer.DownTime;
        Touches((1, 400, 400, TouchPhase.Stationary), (2, 500, 700, TouchPhase.Began));
        Assert.Equal(new Vector2(500, 700), handler.MainPointer.DownScreenPosition);
        Assert.True(handler.MainPointer.DownTime >= firstDown);
        // Finger 2 holds the main pointer, so lifting it releases the pointer although finger 1 is
        // still down. Finger 1 cannot win it back by moving; it takes a new Began, as finger 3
        // shows below.
        Touches((1, 400, 400, TouchPhase.Stationary), (2, 500, 700, TouchPhase.Ended));
        Assert.False(handler.MainPointer.Down);
        Assert.True(handler.GetPointer(1)!.Down);
        Touches((1, 420, 400, TouchPhase.Moved));
        Assert.False(handler.MainPointer.Down);
        Touches((1, 420, 400, TouchPhase.Ended));
        Touches((3, 300, 300, TouchPhase.Began));
        Assert.True(handler.MainPointer.Down);
        Assert.True(game.Main.IsPointerDown);
        Assert.Equal(new Vector2(300, 300), game.Main.ScreenPosition);
    }

    /// <summary>
    /// The screen is 1080 by 1920. Zero lies inside and the far edges outside, so the accepted
    /// range is 0 &lt;= x &lt; 1080 and 0 &lt;= y &lt; 1920.
    /// </summary>
    [Theory]
    [InlineData(1080f, 500f, false)]
    [InlineData(500f, 1920f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(1079.5f, 1919.5f, true)]
    public void PointerOnTheScreenEdge_IsAcceptedOnlyInside(float x, float y, bool accepted)
    {
        Touches((7, x, y, TouchPhase.Began));
        Assert.Equal(accepted, handler.GetPointer(7) is not null);
    }

    /// <summary>
    /// Both axes are divided by 1080, which keeps proportions: 540 gives 0.5 and 960 gives 0.889.
    /// On a portrait screen y can therefore exceed 1.
    /// </summary>
    [Fact]
    public void NormalizePointer_DividesByTheShortSide()
    {
        Vector2 n = FullScreenInputHandler.NormalizePointer(new Vector2(540, 960));
        Assert.Equal(0.5f, n.X, 4);
        Assert.Equal(960f / 1080f, n.Y, 4);
    }

    [Fact]
    public void ResetDownPointer_ZeroesTheDeltas()
    {
        Touches((1, 400, 400, TouchPhase.Began));
        Touches((1, 600, 500, TouchPhase.Moved));
        Assert.Equal(new Vector2(200, 100), handler.MainPointer.DownScreenPositionDelta);
        // Called while the finger is still held, after a move of (600 - 400, 500 - 400) = (200,
        // 100).
        handler.MainPointer.ResetDownPointer();
        Assert.Equal(Vector2.Zero, handler.MainPointer.DownScreenPositionDelta);
        Assert.Equal(Vector2.Zero, handler.MainPointer.DownNormalizedScreenPositionDelta);
    }

    [Fact]
    public void ManualLateUpdate_DropsStaleRecords_AndReleasesTheMainPointer()
    {
        Touches((1, 400, 400, TouchPhase.Began));
        // The finger disappears without an Ended phase, so its record can go only by being
        // recognised as stale.
        Input.SetTouches([]);
        game.Step();
        handler.ManualLateUpdate();
        Assert.Null(handler.GetPointer(1));
        Assert.False(handler.MainPointer.Down);
    }

    /// <summary>Centre of grid cell 1..9 (1 2 3 along the bottom row, 7 8 9 along the top).</summary>
    private static (float x, float y) Cell(int digit)
    {
        // Digit 5 gives i = 4: column 4 % 3 = 1 and row 4 / 3 = 1, so the centre is (540, 960).
        // The row needs integer division.
        int i = digit - 1;
        return (1080f / 3f * (i % 3 + 0.5f), 1920f / 3f * (i / 3 + 0.5f));
    }

    /// <summary>
    /// Takes three frames because a press is noticed one frame after it began; without the
    /// Stationary frame the tap could end before it is counted.
    /// </summary>
    private void Tap(int digit, int id)
    {
        (float x, float y) = Cell(digit);
        Touches((id, x, y, TouchPhase.Began));
        Touches((id, x, y, TouchPhase.Stationary));
        Touches((id, x, y, TouchPhase.Ended));
    }

    [Fact]
    public void HiddenCommand_LastTapsSpellingThePassword_Match()
    {
        int id = 10;
        // The first five taps do not match and the sixth completes the password, so earlier stray
        // digits do no harm. One more tap changes the tail, and the count stays at 1.
        foreach (int d in new[] { 5, 5, 1, 3, 9 }) Tap(d, id++);
        Assert.Equal(0, matches);
        Tap(7, id++);
        Assert.Equal(1, matches);
        Tap(1, id++);
        Assert.Equal(1, matches);
    }

    [Fact]
    public void HiddenCommand_HoldingAndMoving_AddsNothing()
    {
        (float x, float y) = Cell(1);
        Touches((1, x, y, TouchPhase.Began));
        // The press is seen one frame after it began, at the position of that frame.
        Touches((1, x, y, TouchPhase.Stationary));
        // Slides the held finger over the cells that complete the password when tapped after 1.
        // The word must still end in 1, since a move is not a tap.
        foreach (int d in new[] { 3, 9, 7 })
        {
            (float cx, float cy) = Cell(d);
            Touches((1, cx, cy, TouchPhase.Moved));
        }

        Touches((1, 0, 0, TouchPhase.Ended));
        Assert.EndsWith("1", hidden.Word);
        Assert.Equal(0, matches);
    }

    [Fact]
    public void HiddenCommand_WithoutPassword_NeverMatches()
    {
        var h = new GameObject("h").AddComponent<HiddenCommand>();
        int m = 0;
        h.onMatch = () => m++;
        // Taps 1 to 9 and then 1 to 3, a new finger id each time, which is more digits than the
        // password is long.
        for (int i = 0; i < 12; i++) Tap(1 + i % 9, 50 + i);
        Assert.Equal(0, m);
        // The password nobody set is not empty: it has nine characters, and the taps above do not
        // match it.
        Assert.Equal(9, h.password.Length);
    }
}
