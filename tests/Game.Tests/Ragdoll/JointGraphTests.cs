/*
 * Covers the joint graph that JointMapper builds from connected rigidbodies, and the part
 * components beside it: hit points, material copies and joint-break reports. The graph tests build
 * a chain, call Mapping on its root and then query GetStakeholders, whose order matters as much as
 * its content. Insulation cuts one joint from the mapped graph, so later queries see only the
 * piece the body is still in. Each test works in its own SceneRig, disposed at its end.
 */
using System.Reflection;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

public class JointGraphTests
{
    /// <summary>Bodies joined in a chain root–A–B–C (each joint on the child, connected to its parent).</summary>
    private static Rigidbody[] Chain(Scene scene, int count)
    {
        var bodies = new Rigidbody[count];
        Transform? parent = null;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(i == 0 ? "Root" : ((char)('A' + i - 1)).ToString());
            go.transform.SetParent(parent, false);
            go.transform.localPosition = new Vector3(0f, -1f, 0f);
            bodies[i] = go.AddComponent<Rigidbody>();
            // The root gets no joint, so a chain of n bodies has n - 1 joints, and the joint at
            // index i links body i to body i - 1.
            if (i > 0) go.AddComponent<HingeJoint>().connectedBody = bodies[i - 1];
            parent = go.transform;
        }

        return bodies;
    }

    private static string[] Names(List<Rigidbody> bodies) => bodies.Select(b => b.name).ToArray();

    [Fact]
    public void Stakeholders_OfAChain_AreTheParentSideFirstThenTheChildren_AndLoseTheCutBranch()
    {
        using var rig = new SceneRig();
        Rigidbody[] chain = Chain(rig.Scene, 4);
        var mapper = new JointMapper();
        mapper.Mapping(chain[0]);
        // The search begins with the body itself, climbs to the root and only then goes down to
        // the children.
        Assert.Equal(["B", "A", "Root", "C"], Names(mapper.GetStakeholders(chain[2])));

        // Cutting A from Root leaves two pieces, so B no longer reaches Root and Root finds only
        // itself. Two of the three joints remain.
        mapper.Insulation(chain[1].GetComponent<Joint>()!);
        Assert.Equal(["B", "A", "C"], Names(mapper.GetStakeholders(chain[2])));
        Assert.Equal(["Root"], Names(mapper.GetStakeholders(chain[0])));
        Assert.Equal(2, mapper.Joints.Count);
    }

    [Fact]
    public void BodyOutsideTheGraph_HasNoStakeholders_AndAJointWithoutConnectedBodyMakesItsBodyARoot()
    {
        using var rig = new SceneRig();
        Rigidbody[] chain = Chain(rig.Scene, 2);
        var loose = new GameObject("Loose").AddComponent<Rigidbody>();
        var pinned = new GameObject("Pinned");
        pinned.transform.SetParent(chain[0].transform, false);
        Rigidbody pinnedBody = pinned.AddComponent<Rigidbody>();
        // The joint has no connected body, so although Pinned is a transform child of Root, the
        // graph gives it parent index -1 and Root's own search does not reach it.
        pinned.AddComponent<FixedJoint>();

        var mapper = new JointMapper();
        mapper.Mapping(chain[0]);
        Assert.Empty(mapper.GetStakeholders(loose));
        Assert.Equal(["Pinned"], Names(mapper.GetStakeholders(pinnedBody)));
        Assert.Equal(-1, mapper.JoinDatas.Single(d => d.Rigidbody == pinnedBody).ParentIndex);
        Assert.Equal(["Root", "A"], Names(mapper.GetStakeholders(chain[0])));
    }

    [Fact]
    public void Stakeholders_IntoOneKeptList_ReplaceWhatTheListHeld()
    {
        using var rig = new SceneRig();
        Rigidbody[] chain = Chain(rig.Scene, 4);
        var mapper = new JointMapper();
        mapper.Mapping(chain[0]);
        // The list starts with C in it, so appending instead of replacing would put a second C at
        // the front.
        var kept = new List<Rigidbody> { chain[3] };

        mapper.GetStakeholders(chain[2], kept);
        Assert.Equal(["B", "A", "Root", "C"], Names(kept));

        mapper.Insulation(chain[1].GetComponent<Joint>()!);
        mapper.GetStakeholders(chain[0], kept);
        Assert.Equal(["Root"], Names(kept));
        // An unknown body must still empty the list; otherwise the caller would keep reading Root
        // from the previous query.
        mapper.GetStakeholders(new GameObject("Loose").AddComponent<Rigidbody>(), kept);
        Assert.Empty(kept);
    }

    [Fact]
    public void Search_StopsAtItsDepthLimit()
    {
        using var rig = new SceneRig();
        // The chain must be longer than MAX_ATTEMPTS for the limit to show, so raising that
        // constant to 70 or more calls for a longer chain. The count includes the starting body.
        Rigidbody[] chain = Chain(rig.Scene, 70);
        var mapper = new JointMapper();
        mapper.Mapping(chain[0]);
        Assert.Equal(JointMapper.MAX_ATTEMPTS, mapper.GetStakeholders(chain[0]).Count);
        mapper.Dispose();
        Assert.Empty(mapper.GetStakeholders(chain[0]));
    }

    [Theory]
    [InlineData(5, 3, 2)]
    [InlineData(5, 10, 0)]
    [InlineData(2, -4, 5)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -3, 0)]
    public void HitPoints_ClampBetweenZeroAndTheMaximum_AndStayAtZero(int from, int damage, int left)
    {
        using var rig = new SceneRig();
        HPModule hp = new GameObject("Part").AddComponent<HPModule>();
        Assert.Equal((1, 1), (hp.MaxHP, hp.CurrentHP));
        hp.Setup(5);
        // Brings the part from 5 down to the wanted start. From 2, damage of -4 would reach 6 and
        // is held at 5; from 0, damage of -3 changes nothing, so a dead part cannot be healed this
        // way. Clear does bring it back.
        hp.Damage(5 - from);
        Assert.Equal(from, hp.CurrentHP);
        hp.Damage(damage);
        Assert.Equal(left, hp.CurrentHP);
        Assert.Equal(left > 0, hp.IsAlive);
        Assert.Equal(left <= 0, hp.IsDead);
        hp.Clear();
        Assert.Equal(5, hp.CurrentHP);
    }

    [Fact]
    public void Materials_AreTheRenderersOwnCopies_GatheredOnce_AndDestroyedWithThePart()
    {
        using var rig = new SceneRig();
        var part = new GameObject("Part");
        var shared = new Material { name = "Shared" };
        MeshRenderer a = new GameObject("A").AddComponent<MeshRenderer>();
        MeshRenderer b = new GameObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterials = [shared, shared];
        b.sharedMaterial = shared;
        JointRelationships relationships = part.AddComponent<JointRelationships>();
        // The private field is found by its name as a string, so renaming it breaks this test at
        // run time and not at compile time.
        typeof(JointRelationships).GetField("renderers", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(relationships, new List<Renderer?> { a, b });

        List<Material> first = relationships.Materials;
        // Two slots on A and one on B give three copies, even though all three slots held the same
        // material.
        Assert.Equal(3, first.Count);
        Assert.DoesNotContain(shared, first);
        Assert.Same(first, relationships.Materials);
        Assert.Equal(3, relationships.Materials.Count);
        Assert.Same(a.materials[0], first[0]);

        Material copy = first[0];
        // The renderers sit on objects of their own that stay alive, so the copy's end comes from
        // destroying the part.
        EngineObject.Destroy(part);
        rig.Step();
        Assert.False(copy.Exists());
        Assert.True(shared.Exists());
    }

    [Fact]
    public void JointBreak_IsReportedOnce_WithTheJointAndItsForce()
    {
        using var rig = new SceneRig();
        Rigidbody[] chain = Chain(rig.Scene, 2);
        chain[0].isKinematic = true;
        JointBreakEvent breakEvent = chain[1].gameObject.AddComponent<JointBreakEvent>();
        var reports = new List<(Joint joint, float force)>();
        breakEvent.OnJointBreakEvent.AddListener((j, f) => reports.Add((j, f)));
        Joint joint = chain[1].GetComponent<Joint>()!;
        rig.Step();
        // The limit is set only after a step with the joint intact. The kinematic root holds
        // still, so the hanging body's load has to exceed 5 and break it.
        joint.breakForce = 5f;
        rig.Step(10);

        (Joint broken, float force) = Assert.Single(reports);
        Assert.Same(joint, broken);
        Assert.InRange(force, 5f, 1000f);

        MethodInfo report = typeof(Behaviour).GetMethod("OnJointBreak", BindingFlags.Instance | BindingFlags.NonPublic)!;
        // Sends the break message a second time by hand; the report count must stay at one.
        report.Invoke(breakEvent, [50f]);
        Assert.Single(reports);
    }
}
