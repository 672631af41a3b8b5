/*
 * Checks what happens when a gum link attaches to a body, by calling HandleLinked directly with
 * the linked body and the one at the other end. The first test follows a whole character, where
 * the first link has one-off effects and later links add no look. The second uses a lone pinned
 * body, whose release must work on each link.
 */
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

public class LinkListenerTests
{
    [Fact]
    public void FirstLink_WakesTheCharacterWithDamageOne_AndAsksEveryHeadToLookOnce()
    {
        DollRig doll = DollRig.WithDefaultUnits("Ragdoll/HpDoll");
        using (doll.Game)
        {
            var listener = doll.Root.GetComponent<LocalFragileRagdoll>()!;
            var wall = new GameObject("Wall").AddComponent<Rigidbody>();
            HPModule hp = doll.Part("Arm").GetComponent<HPModule>()!;

            listener.HandleLinked(doll.Body("Arm"), wall);
            Assert.True(listener.IsFirstLinked);
            Assert.False(doll.Root.GetComponent<Animator>()!.enabled);
            Assert.Equal(10, hp.CurrentHP);
            HeadActor.LookAtData look = Assert.Single(doll.Looks);
            Assert.Same(doll.Part("Head"), look.Target);
            // The place to look at travels as the target transform, so the position stays zero.
            Assert.Equal(Vector3.Zero, look.Position);
            Assert.Equal(1f, look.Strength);
            Assert.InRange(look.Duration, 0.5f, 0.8f);
            Assert.False(look.IsShocked);
            Assert.Equal(1, look.Priority);

            // Linking two parts of the same character: two attacks, still one look.
            listener.HandleLinked(doll.Body("Hand"), doll.Body("Arm"));
            listener.HandleLinked(doll.Body("Arm"), doll.Body("Hand"));
            Assert.Single(doll.Looks);
            // Letting the physics settle first gives a joint break time to show up before the
            // checks below.
            doll.Settle();
            Assert.Empty(doll.Broken());
            Assert.True(doll.Ragdoll.IsAlive);
        }
    }

    [Fact]
    public void ReleaseByLink_LetsThePinnedBodyFall_EachTime()
    {
        using var rig = new SceneRig();
        var pinned = new GameObject("Pinned");
        Rigidbody body = pinned.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var release = pinned.AddComponent<ReleaseByLink>();
        release.HandleLinked(body, new GameObject("Other").AddComponent<Rigidbody>());
        Assert.False(body.isKinematic);
        Assert.True(body.useGravity);
        // Pinning the body again before the second link shows that the release is not used up by
        // the first one. Here the body is linked to itself, which must free it too.
        body.isKinematic = true;
        release.HandleLinked(body, body);
        Assert.False(body.isKinematic);
    }
}
