/*
 * Drops a ball on a floor with and without a bouncy material and compares how high its centre
 * rises afterwards.
 */
namespace GumLab.Engine.Tests.PhysicsLayer;

public class PhysicsMaterialTests
{
    /// <summary>The highest point a ball dropped from 3 m on a floor reaches after its first bounce.</summary>
    private static float Rebound(PhysicsMaterial? material)
    {
        using var rig = new SceneRig();
        PhysicsTestKit.Floor();
        Rigidbody ball = PhysicsTestKit.Ball(new Vector3(0f, 3f, 0f), 0.25f);
        ball.GetComponent<Collider>()!.sharedMaterial = material;
        bool falling = true;
        float highest = 0f;
        for (int i = 0; i < 240; i++)
        {
            rig.Step();
            // Heights count only after the ball moves up faster than 0.1; otherwise the 3 m start
            // would be the highest.
            if (falling && ball.velocity.Y > 0.1f) falling = false;
            if (!falling) highest = MathF.Max(highest, ball.position.Y);
        }

        rig.Scene.Dispose();
        return highest;
    }

    [Fact]
    public void BouncyMaterial_SendsABallBackUp_WhereAPlainOneStays()
    {
        float plain = Rebound(null);
        float bouncy = Rebound(new PhysicsMaterial { bounciness = 0.9f });
        // Without a rise the result stays 0, and a resting ball has its centre at 0.25.
        Assert.InRange(plain, 0f, 0.5f);
        Assert.InRange(bouncy, 1.8f, 3f);
    }
}
