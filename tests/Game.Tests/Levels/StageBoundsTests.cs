using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Levels;

/// <summary>
/// A character out of reach is down: the first level's character moved (as its animation holds it) to places a
/// player may knock it to; out of the room it is down in the same step, out of the picture after two seconds, and in
/// the room it stays up.
/// </summary>
public class StageBoundsTests
{
    private static GameFixture FirstLevel() => new(GameFixture.RepoAssets, quiet: true, prepare: static () =>
    {
        Random.InitState(1);
        SettingsStore.UseMemoryOnly();
    });

    public static TheoryData<string, float, float, float, bool> Places => new()
    {
        // where, the character's position, down within 0.1 s
        { "on the floor in the room", 1f, 0f, 0f, false },
        { "in the yard behind the room", 0f, 0f, 4.5f, true },
        { "under the floor", 0f, -4f, 0f, true },
        { "beyond the right wall", 4.5f, 3f, 0f, true },
        { "above the left wall", -3.8f, 8f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void MovedCharacter_OutOfTheRoom_IsDownAtOnce(string where, float x, float y, float z, bool down)
    {
        using GameFixture game = FirstLevel();
        LocalLevel level = game.WaitForLevel();
        FragileRagdoll character = level.GetComponentInChildren<FragileRagdoll>()!;
        using (game.Host.Run.Enter()) character.transform.position = new Vector3(x, y, z);
        game.Step(6);
        Assert.True(down != character.IsAlive, where);
        game.Step(3 * 60);

        Assert.Equal(down, !character.IsAlive);
        Assert.Equal(down, level.IsFinished);
        Assert.Equal(down ? 1 : 0, game.Logs.Count(static l => l.message == "[FragileRagdoll] Red left the stage: down"));
    }

    [Fact]
    public void MovedCharacter_InTheRoomOutOfThePicture_IsDownAfterTwoSeconds()
    {
        using GameFixture game = FirstLevel();
        LocalLevel level = game.WaitForLevel();
        FragileRagdoll character = level.GetComponentInChildren<FragileRagdoll>()!;
        StageBounds bounds = level.GetComponentInChildren<StageBounds>()!;
        Vector3 hidden;
        using (game.Host.Run.Enter())
        {
            // A corner of the room by the camera, below or beside the picture.
            Camera camera = Camera.main!;
            hidden = new[] { new Vector3(3.2f, -0.8f, -9.3f), new Vector3(-3.2f, -0.8f, -9.3f), new Vector3(0f, -0.8f, -9.4f) }
                .First(p => bounds.Contains(p + new Vector3(0f, 0.9f, 0f)) && camera.WorldToViewportPoint(p + new Vector3(0f, 0.9f, 0f)) is var v && (v.X < -0.1f || v.X > 1.1f || v.Y < -0.1f));
            character.transform.position = hidden;
        }

        game.Step(90);
        Assert.True(character.IsAlive);
        game.Step(60);

        Assert.False(character.IsAlive);
        Assert.Contains(game.Logs, static l => l.message == "[FragileRagdoll] Red went out of sight: down");
    }
}
