/*
 * A Lightning arc is assembled in code and checked through the two things it drives: the points of
 * its LineRenderer and the pose and size of its CapsuleCollider. Make wires the parts and sets the
 * ends four units apart, and the tests then move an end, the arc's parent or nothing at all and
 * step the game. The line changes every frame, while the capsule follows only when an end or the
 * arc has moved. The last test calls the trigger handler directly, without a physics contact.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;
using static GumLab.Game.Tests.Gimmicks.GimmickParts;

namespace GumLab.Game.Tests.Gimmicks;

public class LightningTests
{
    private sealed record Arc(Lightning Lightning, LineRenderer Line, CapsuleCollider Capsule, Transform Start, Transform End);

    private static Arc Make(float scale = 1f)
    {
        // The arc has no prefab behind it here, so its renderer, capsule and amplitude are put
        // into its fields by name with SetField; renaming one of those fields breaks every test
        // that uses Make.
        var go = new GameObject("Arc");
        go.transform.localScale = new Vector3(scale, scale, scale);
        Lightning arc = go.AddComponent<Lightning>();
        LineRenderer line = go.AddComponent<LineRenderer>();
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        // Direction 2 is the local Z axis, so the capsule's length follows transform.forward,
        // which a test below compares with the line between the ends.
        capsule.direction = 2;
        MainSystemRig.SetField(arc, "lineRenderer", line);
        MainSystemRig.SetField(arc, "capsuleCollider", capsule);
        MainSystemRig.SetField(arc, "amplitude", 0.2f);
        var start = new GameObject("Start").transform;
        // The ends lie at x = -2 and x = 2 at height 1: length 4, middle (0, 1, 0). The expected
        // numbers in the tests come from these.
        start.position = new Vector3(-2f, 1f, 0f);
        var end = new GameObject("End").transform;
        end.position = new Vector3(2f, 1f, 0f);
        arc.StartPoint = start;
        arc.EndPoint = end;
        return new Arc(arc, line, capsule, start, end);
    }

    [Fact]
    public void Arc_EndsStayOnTheEntryPoints_WhileTheEightInteriorPointsJitter()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Arc arc = Make();
        game.Step();
        // Copied, so that the next frame's points can be compared with these.
        Vector3[] first = arc.Line.Positions.ToArray();
        arc.End.position = new Vector3(2f, 3f, 0f);
        game.Step();
        Vector3[] second = arc.Line.Positions.ToArray();

        Assert.Equal(10, second.Length);
        Assert.Equal(arc.Start.position, second[0]);
        Assert.Equal(arc.End.position, second[9]);
        for (int i = 1; i < 9; i++)
        {
            // Ten points make nine sections, so point i belongs i / 9 of the way along; point 3
            // sits at one third.
            Vector3 straight = Vector3.Lerp(arc.Start.position, arc.End.position, i / 9f);
            Assert.NotEqual(straight, second[i]);
            // Within the jitter (0.2) and the wave (0.2) of the straight line.
            Assert.InRange(Vector3.Distance(straight, second[i]), 0f, 0.4001f);
            Assert.NotEqual(first[i], second[i]);
        }

        Assert.True(arc.Line.enabled);
        Assert.InRange(arc.Line.startWidth, 0.01f, 0.1f);
        Assert.Equal(arc.Line.startWidth, arc.Line.endWidth);
    }

    /// <summary>
    /// The capsule's size is divided by the arc's scale so that it keeps its world size, but by no
    /// less than 0.1. Scale 1 gives radius 0.5 and height 4; scale 0.05 is treated as 0.1 and gives
    /// 5 and 40.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.05f, 0.1f)]
    public void Capsule_RunsAlongTheArc_SizedForAtLeastATenthScale(float scale, float sizedFor)
    {
        using MainSystemRig game = MainSystemRig.Create();
        Arc arc = Make(scale);
        game.Step();
        Assert.Equal(0.5f / sizedFor, arc.Capsule.radius, 3);
        Assert.Equal(4f / sizedFor, arc.Capsule.height, 3);
        Assert.Equal(new Vector3(0f, 1f, 0f), arc.Capsule.transform.position);
        Assert.Equal(1f, Vector3.Dot(arc.Capsule.transform.forward, Vector3.UnitX), 3);
    }

    [Fact]
    public void Capsule_IsReshapedOnlyWhenAnEndOrTheArcMoved_WhileTheLineFlickersEveryFrame()
    {
        using MainSystemRig game = MainSystemRig.Create();
        var holder = new GameObject("Holder");
        Arc arc = Make();
        // Keeps the world pose, so parenting alone does not move the arc.
        arc.Lightning.transform.SetParent(holder.transform, true);
        game.Step();
        Transform capsule = arc.Capsule.transform;
        // The flag stays set until someone clears it. Cleared after the first placement, it tells
        // whether a later frame wrote to the capsule's transform.
        capsule.hasChanged = false;
        Vector3[] before = arc.Line.Positions.ToArray();

        game.Step(3);
        Assert.False(capsule.hasChanged);
        Assert.NotEqual(before[4], arc.Line.Positions[4]);

        // The ends are now 4 apart in X and 2 in Y: the height becomes the square root of 20,
        // about 4.47, and the middle rises to y = 2.
        arc.End.position = new Vector3(2f, 3f, 0f);
        game.Step();
        Assert.True(capsule.hasChanged);
        Assert.Equal(Vector3.Distance(arc.Start.position, arc.End.position), arc.Capsule.height, 4);
        Assert.Equal(new Vector3(0f, 2f, 0f), capsule.position);

        // The arc's holder moves: the capsule goes back to the middle of the ends, which stayed.
        holder.transform.position = new Vector3(0f, 0f, 4f);
        game.Step();
        // Compared as a distance with a tolerance, since the position passes through the parent's
        // transform and may pick up rounding.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 2f, 0f), capsule.position), 4);
    }

    [Fact]
    public void Arc_WithAMissingEnd_IsHidden_AndItsCapsuleStays()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Arc arc = Make();
        game.Step();
        float height = arc.Capsule.height;
        arc.Lightning.EndPoint = null;
        // With the end missing, the start is moved as well: a capsule still following its ends
        // would have to change, so the equal height shows it was left alone.
        arc.Start.position += new Vector3(0f, 5f, 0f);
        game.Step();
        Assert.False(arc.Line.enabled);
        Assert.Equal(height, arc.Capsule.height);
    }

    [Fact]
    public void Entering_ShowsTheEffectAtTheNearestPointOfTheCapsule_ButNotForItsOwnCapsule()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Arc arc = Make();
        ParticleSystem effect = Effect("Sparks");
        MainSystemRig.SetField(arc.Lightning, "enterEffect", effect);
        // The capsule must have been placed along the arc before a nearest point on it means
        // anything.
        game.Step();
        var visitor = new GameObject("Visitor");
        visitor.transform.position = new Vector3(1f, 4f, 0f);
        Collider collider = visitor.AddComponent<SphereCollider>();

        // The own capsule goes first, while the count is still zero; a particle from it would show
        // at once.
        arc.Lightning.HandleTriggerEnter(arc.Capsule);
        Assert.Equal(0, effect.particleCount);
        arc.Lightning.HandleTriggerEnter(collider);

        Assert.Equal(1, effect.particleCount);
        Vector3 at = effect.transform.position;
        // The visitor at (1, 4, 0) is above the straight part of the capsule, so the nearest point
        // is directly below it: axis height 1 plus radius 0.5 gives y = 1.5.
        Assert.Equal(1f, at.X, 3);
        Assert.Equal(1.5f, at.Y, 3);
        Assert.Equal(0f, at.Z, 3);
    }
}
