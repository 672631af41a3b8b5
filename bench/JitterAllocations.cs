using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace GumLab.Bench;

/// <summary>
/// --jitter-allocs: what Jitter2 itself allocates, in a bare world set up as the game's (deterministic solve, two
/// substeps, 8/4 iterations): steady steps of bodies at rest, the steps in which bodies come into contact for the first
/// time (a new pair of shapes), a soft ball-socket constraint made and removed (a gum link), and a body made and removed
/// (a part torn off and rebuilt). Each figure is bytes on this thread, after a warm-up of the same thing.
/// </summary>
public static class JitterAllocations
{
    private const float DT = 1f / 60f;

    private static World NewWorld()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (8, 4),
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        RigidBody floor = world.CreateRigidBody();
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.AddShape(new BoxShape(200f, 1f, 200f));
        floor.MotionType = MotionType.Static;
        return world;
    }

    private static RigidBody Box(World world, JVector at)
    {
        RigidBody body = world.CreateRigidBody();
        body.Position = at;
        body.AddShape(new BoxShape(0.5f));
        return body;
    }

    public static void Run()
    {
        // Steady: forty boxes resting in a row.
        World world = NewWorld();
        for (int i = 0; i < 40; i++) Box(world, new JVector(i * 1.2f - 24f, 0.25f, 0f));
        for (int i = 0; i < 600; i++) world.Step(DT, false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) world.Step(DT, false);
        Console.WriteLine($"steady, 40 bodies at rest: {(GC.GetAllocatedBytesForCurrentThread() - before) / 3000.0:F2} B/step");

        // New contacts: a box dropped onto the floor beside the last, one a second; the steps of each first touch.
        long touching = 0;
        int drops = 0;
        for (int round = 0; round < 2; round++)
        {
            touching = 0;
            drops = 0;
            for (int i = 0; i < 40; i++)
            {
                Box(world, new JVector(i * 1.2f - 24f, 1.5f, 3f + round * 3f));
                for (int f = 0; f < 60; f++)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    world.Step(DT, false);
                    touching += GC.GetAllocatedBytesForCurrentThread() - b0;
                }

                drops++;
            }
        }

        Console.WriteLine($"a body coming to rest on the floor (its first contact): {(double)touching / drops:F0} B, after {40} such drops");

        // A soft ball-socket made between two resting boxes and removed again, as a gum link is.
        RigidBody a = Box(world, new JVector(0f, 0.25f, -6f));
        RigidBody b = Box(world, new JVector(2f, 0.25f, -6f));
        for (int i = 0; i < 120; i++) world.Step(DT, false);
        long made = 0;
        long removed = 0;
        const int links = 50;
        for (int round = 0; round < 2; round++)
        {
            made = 0;
            removed = 0;
            for (int i = 0; i < links; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                BallSocket socket = world.CreateConstraint<BallSocket>(a, b);
                socket.Initialize(a.Position);
                socket.Anchor2 = b.Position;
                world.Step(DT, false);
                made += GC.GetAllocatedBytesForCurrentThread() - b0;
                b0 = GC.GetAllocatedBytesForCurrentThread();
                world.Remove(socket);
                world.Step(DT, false);
                removed += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }

        Console.WriteLine($"a ball-socket constraint made (with its first step): {(double)made / links:F0} B; removed: {(double)removed / links:F0} B");

        // A body made with a shape and removed again.
        long bodies = 0;
        for (int round = 0; round < 2; round++)
        {
            bodies = 0;
            for (int i = 0; i < links; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                RigidBody body = Box(world, new JVector(0f, 0.25f, -10f));
                world.Step(DT, false);
                world.Remove(body);
                world.Step(DT, false);
                bodies += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }

        Console.WriteLine($"a body with one shape made and removed (two steps): {(double)bodies / links:F0} B");
        world.Dispose();
    }
}
