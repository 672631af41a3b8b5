using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

/// <summary>
/// A kinematic body found at rest on an unchanged target is not driven again. A scene played twice, once that way and
/// once driving every kinematic body in every step, must leave every body at the same pose bit for bit in every frame:
/// platforms resting, carried along by MovePosition, stopped, moved by their transforms, turned, made kinematic and
/// dynamic again, with balls lying on them and rolling off.
/// </summary>
public class RestingKinematicTests
{
    private static (List<string> Poses, int Resting) Play(bool keepResting)
    {
        var poses = new List<string>();
        using var rig = new SceneRig();
        PhysicsWorld world = PhysicsWorld.For(rig.Scene);
        world.KeepsRestingKinematics = keepResting;
        Floor();
        var platforms = new List<Rigidbody>();
        var all = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            Rigidbody platform = Box(new Vector3(-4.5f + i * 3f, 1f, 0f), new Vector3(2f, 0.3f, 2f), name: $"Platform{i}");
            platform.isKinematic = true;
            platforms.Add(platform);
            all.Add(platform);
            all.Add(Ball(new Vector3(-4.5f + i * 3f + 0.3f * i, 2f, 0.2f), 0.3f, name: $"Ball{i}"));
        }

        int resting = 0;
        for (int frame = 0; frame < 360; frame++)
        {
            // Platform 0 rests throughout; 1 is carried to and fro for a while and then stops; 2 is turned now and then
            // by its transform; 3 turns dynamic, falls, and turns kinematic again where it lies.
            if (frame is > 60 and < 200) platforms[1].MovePosition(new Vector3(-1.5f + MathF.Sin(frame * 0.05f), 1f, 0f));
            if (frame % 90 == 45) platforms[2].transform.rotation = Quaternion.Euler(0f, frame, 10f);
            if (frame == 120) platforms[3].isKinematic = false;
            if (frame == 240) platforms[3].isKinematic = true;
            rig.Scene.Tick(Dt);
            foreach (Rigidbody body in all)
            {
                Vector3 p = body.transform.position;
                Quaternion r = body.transform.rotation;
                poses.Add($"{frame} {body.name} {BitConverter.SingleToInt32Bits(p.X)} {BitConverter.SingleToInt32Bits(p.Y)} {BitConverter.SingleToInt32Bits(p.Z)} " +
                    $"{BitConverter.SingleToInt32Bits(r.X)} {BitConverter.SingleToInt32Bits(r.Y)} {BitConverter.SingleToInt32Bits(r.Z)} {BitConverter.SingleToInt32Bits(r.W)}");
            }

            foreach (Rigidbody platform in platforms)
            {
                if (platform.physicsBody is { KinematicAtRest: true }) resting++;
            }
        }

        return (poses, resting);
    }

    [Fact]
    public void SkippingRestingKinematics_LeavesEveryPoseAsDrivingEveryOne()
    {
        (List<string> driven, _) = Play(keepResting: false);
        (List<string> kept, int resting) = Play(keepResting: true);

        // Most platform steps were at rest, and the balls moved (fell, were carried, rolled).
        Assert.True(resting > 600, $"only {resting} platform steps at rest");
        string PoseOf(string body, int frame) => driven.Single(l => l.StartsWith($"{frame} {body} ", StringComparison.Ordinal)).Split(' ', 3)[2];
        Assert.NotEqual(PoseOf("Ball1", 60), PoseOf("Ball1", 200));
        Assert.NotEqual(PoseOf("Platform3", 120), PoseOf("Platform3", 239));
        Assert.Equal(PoseOf("Platform0", 10), PoseOf("Platform0", 359));
        Assert.Equal(driven, kept);
    }
}
