using Jitter2.Collision;
using Jitter2.LinearMath;

namespace GumLab.Engine;

internal sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> proxyBuffer = new(64);
    private readonly List<TriggerPair> triggerEnters = new(16);
    private readonly List<TriggerPair> triggerExits = new(16);
    private readonly HashSet<long> ignoredPairs = new();
    private HashSet<TriggerPair> overlaps = new(TriggerPair.Comparer);
    private HashSet<TriggerPair> lastOverlaps = new(TriggerPair.Comparer);

    /// <summary>An overlapping trigger and collider (two triggers: the lower id first, so the pair is found once).</summary>
    private readonly struct TriggerPair
    {
        public static readonly IEqualityComparer<TriggerPair> Comparer = new PairComparer();

        public TriggerPair(Collider trigger, Collider other)
        {
            Trigger = trigger;
            Other = other;
        }

        public Collider Trigger { get; }

        public Collider Other { get; }

        private sealed class PairComparer : IEqualityComparer<TriggerPair>
        {
            public bool Equals(TriggerPair x, TriggerPair y) => ReferenceEquals(x.Trigger, y.Trigger) && ReferenceEquals(x.Other, y.Other);

            public int GetHashCode(TriggerPair p) => HashCode.Combine(p.Trigger.InstanceId, p.Other.InstanceId);
        }
    }

    // Trigger messages are worked out only where someone takes them: a trigger is queried from only when a behaviour
    // of its object (or of its body's object) takes trigger messages, and a solid collider whose side takes them is
    // queried for the triggers that are not queried themselves. A trigger nobody listens to (the gum link's capsule,
    // there to be hit by casts) costs nothing per step, and every message that reaches a behaviour is the same.
    private readonly List<Collider> hearingTriggers = new();
    private readonly List<Collider> hearingSolids = new();
    private readonly List<Collider> flipped = new();
    private readonly List<Collider> newListeners = new();
    private bool receiversDirty;
    private bool hearingListsDirty;

    /// <summary>A behaviour that takes trigger messages woke up somewhere in the scene: who hears triggers is worked out again.</summary>
    internal void TriggerReceiversChanged() => receiversDirty = true;

    private static bool TakesTriggerMessages(GameObject go)
    {
        IReadOnlyList<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && !b.IsDestroyed && b.awoken && (b.MessageHooks & (MessageHooks.OnTriggerEnter | MessageHooks.OnTriggerExit)) != 0) return true;
        }

        return false;
    }

    /// <summary>Whether a trigger message about <paramref name="c"/> would reach a behaviour (as <see cref="SendTrigger"/> sends it).</summary>
    private static bool Hears(Collider c)
    {
        if (c.IsDestroyed || !c.IsAttached) return false;
        GameObject own = c.gameObject;
        if (TakesTriggerMessages(own)) return true;
        Rigidbody? body = c.owner?.rigidbody;
        return body is not null && !body.IsDestroyed && !ReferenceEquals(body.gameObject, own) && TakesTriggerMessages(body.gameObject);
    }

    /// <summary>Who hears triggers: every collider after a behaviour woke, else only those added or moved to another body.</summary>
    private void RefreshReceivers()
    {
        List<Collider> which = receiversDirty ? colliders : newListeners;
        receiversDirty = false;
        for (int i = 0; i < which.Count; i++)
        {
            Collider c = which[i];
            if (c.world != this) continue;
            bool hears = Hears(c);
            if (hears == c.hearsTriggers) continue;
            c.hearsTriggers = hears;
            flipped.Add(c);
            hearingListsDirty = true;
        }

        newListeners.Clear();
    }

    private void RebuildHearingLists()
    {
        hearingListsDirty = false;
        hearingTriggers.Clear();
        hearingSolids.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!c.hearsTriggers || c.shape is null) continue;
            (c.shape.IsTrigger ? hearingTriggers : hearingSolids).Add(c);
        }
    }

    /// <summary>The solver's shapes and the detached ones whose boxes touch <paramref name="box"/>, into <see cref="proxyBuffer"/>.</summary>
    private void QueryBox(in JBoundingBox box, bool tree = true)
    {
        proxyBuffer.Clear();
        if (tree) Solver.DynamicTree.Query(proxyBuffer, box);
        for (int i = 0; i < detached.Count; i++)
        {
            ColliderShape d = detached[i];
            if (!JBoundingBox.Disjoint(d.WorldBoundingBox, box)) proxyBuffer.Add(d);
        }
    }

    private static bool IsLive(ColliderShape shape) => shape.Detached || shape.Body.JBody is not null;

    /// <summary>
    /// Finds what every trigger overlaps by querying around it, so dynamic, kinematic and static visitors all count,
    /// also while asleep; only for pairs that someone hears (see above).
    /// </summary>
    private void FindTriggerOverlaps()
    {
        (overlaps, lastOverlaps) = (lastOverlaps, overlaps);
        overlaps.Clear();
        (keptMemo, nextMemo) = (nextMemo, keptMemo);
        nextMemo.Clear();
        if (receiversDirty || newListeners.Count > 0) RefreshReceivers();
        if (hearingListsDirty) RebuildHearingLists();
        for (int i = 0; i < hearingTriggers.Count; i++)
        {
            Collider trigger = hearingTriggers[i];
            ColliderShape? ts = trigger.shape;
            if (ts is null || !IsLive(ts)) continue;
            QueryBox(ts.WorldBoundingBox);
            int tested = 0;
            (int, int) kept = BeginMemo(ts);
            for (int j = 0; j < proxyBuffer.Count; j++)
            {
                if (proxyBuffer[j] is not ColliderShape os || ReferenceEquals(os, ts) || ReferenceEquals(os.Body, ts.Body)) continue;
                Collider other = os.Owner;
                if (other.IsDestroyed) continue;
                // Two triggers make one pair, the lower id first; a hearing one with the lower id finds it itself.
                bool otherFirst = os.IsTrigger && other.InstanceId < trigger.InstanceId;
                if (otherFirst && other.hearsTriggers) continue;
                if (!Physics.LayersCollide(trigger.gameObject.layer, other.gameObject.layer)) continue;
                if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(trigger, other))) continue;
                if (!MemoOverlaps(ts, os, kept, tested++, otherFirst)) continue;
                overlaps.Add(otherFirst ? new TriggerPair(other, trigger) : new TriggerPair(trigger, other));
            }

            EndMemo(ts);
        }

        for (int i = 0; i < hearingSolids.Count; i++)
        {
            Collider solid = hearingSolids[i];
            ColliderShape? ss = solid.shape;
            if (ss is null || !IsLive(ss)) continue;
            QueryBox(ss.WorldBoundingBox);
            int tested = 0;
            (int, int) kept = BeginMemo(ss);
            for (int j = 0; j < proxyBuffer.Count; j++)
            {
                // The triggers that are not queried from themselves.
                if (proxyBuffer[j] is not ColliderShape ts || !ts.IsTrigger || ts.Owner.hearsTriggers || ReferenceEquals(ts.Body, ss.Body)) continue;
                Collider trigger = ts.Owner;
                if (trigger.IsDestroyed) continue;
                if (!Physics.LayersCollide(trigger.gameObject.layer, solid.gameObject.layer)) continue;
                if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(trigger, solid))) continue;
                if (!MemoOverlaps(ss, ts, kept, tested++, otherFirst: true)) continue;
                overlaps.Add(new TriggerPair(trigger, solid));
            }

            EndMemo(ss);
        }

        proxyBuffer.Clear();
        foreach (TriggerPair pair in overlaps)
        {
            if (lastOverlaps.Contains(pair)) continue;
            // A pair nobody heard until now began before: those who start listening hear only what begins later.
            if (!pair.Trigger.heardBefore && !pair.Other.heardBefore) continue;
            triggerEnters.Add(pair);
        }

        foreach (TriggerPair pair in lastOverlaps)
        {
            if (!overlaps.Contains(pair)) triggerExits.Add(pair);
        }

        for (int i = 0; i < flipped.Count; i++) flipped[i].heardBefore = flipped[i].hearsTriggers;
        flipped.Clear();
    }

    private static int ComparePairs(TriggerPair x, TriggerPair y)
    {
        int c = x.Trigger.InstanceId.CompareTo(y.Trigger.InstanceId);
        return c != 0 ? c : x.Other.InstanceId.CompareTo(y.Other.InstanceId);
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b) => ShapeOverlap.Test(a, b);

    // Most pairs a trigger tests are the same from step to step, and many of them lie still (static walls and
    // conductors, sleeping parts): each queried shape keeps the answers of its last step's tests, with stamps of both
    // shapes' poses, and a test of the same pair whose shapes have not moved or changed since takes the kept answer.
    // The answer depends on nothing else, so it is the same.

    // The kept answers of the last step and those of this one, each queried shape's in one stretch of the list.
    private List<PairMemo> keptMemo = new(64);
    private List<PairMemo> nextMemo = new(64);

    /// <summary>Where <paramref name="own"/>'s kept answers lie (none unless it was queried in the last step); its new ones begin at the end of this step's list.</summary>
    private (int Start, int Count) BeginMemo(ColliderShape own)
    {
        (int, int) kept = own.MemoStep == StepCount - 1 ? (own.MemoStart, own.MemoCount) : (0, 0);
        own.MemoStart = nextMemo.Count;
        own.MemoStep = StepCount;
        return kept;
    }

    private void EndMemo(ColliderShape own) => own.MemoCount = nextMemo.Count - own.MemoStart;

    /// <summary>The overlap test of <paramref name="own"/> (the queried shape) against <paramref name="other"/>, its <paramref name="index"/>th of this step.</summary>
    private bool MemoOverlaps(ColliderShape own, ColliderShape other, (int Start, int Count) kept, int index, bool otherFirst)
    {
        long ownStamp = Stamp(own);
        long otherStamp = Stamp(other);
        // The tree keeps its candidates mostly in the same order; it rebalances now and then.
        int found = index < kept.Count && ReferenceEquals(keptMemo[kept.Start + index].Other, other) ? kept.Start + index : -1;
        for (int i = kept.Start; found < 0 && i < kept.Start + kept.Count; i++)
        {
            if (ReferenceEquals(keptMemo[i].Other, other)) found = i;
        }

        if (found >= 0)
        {
            PairMemo memo = keptMemo[found];
            if (memo.OwnStamp == ownStamp && memo.OtherStamp == otherStamp)
            {
                nextMemo.Add(memo);
                return memo.Overlaps;
            }
        }

        bool result = otherFirst ? Overlaps(other, own) : Overlaps(own, other);
        nextMemo.Add(new PairMemo { Other = other, OwnStamp = ownStamp, OtherStamp = otherStamp, Overlaps = result });
        return result;
    }

    /// <summary>
    /// A stamp of where the shape is and what it is: its own changes, and for a shape in the solver the pose of its body,
    /// compared bit for bit with the pose it had when last stamped (once per step).
    /// </summary>
    private long Stamp(ColliderShape shape)
    {
        if (shape.Detached) return (uint)shape.Version;
        PhysicsBody body = shape.Body;
        if (body.StampStep != StepCount)
        {
            body.StampStep = StepCount;
            ref Jitter2.Dynamics.RigidBodyData data = ref shape.RigidBody.Data;
            if (!SameBits(data.Position, body.StampPosition) || !SameBits(data.Orientation, body.StampOrientation))
            {
                body.StampPosition = data.Position;
                body.StampOrientation = data.Orientation;
                body.PoseStamp++;
            }
        }

        return ((long)body.PoseStamp << 32) | (uint)shape.Version;
    }

    private static bool SameBits(in JVector a, in JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(in JQuaternion a, in JQuaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private void SendTriggerMessages()
    {
        // Same order every run: by the two colliders, not by where the hash set keeps them.
        if (triggerEnters.Count > 1) triggerEnters.Sort(static (x, y) => ComparePairs(x, y));
        if (triggerExits.Count > 1) triggerExits.Sort(static (x, y) => ComparePairs(x, y));
        for (int i = 0; i < triggerEnters.Count; i++)
        {
            TriggerPair pair = triggerEnters[i];
            SendTrigger(pair.Trigger, pair.Other, MessageHooks.OnTriggerEnter);
            SendTrigger(pair.Other, pair.Trigger, MessageHooks.OnTriggerEnter);
        }

        for (int i = 0; i < triggerExits.Count; i++)
        {
            TriggerPair pair = triggerExits[i];
            SendTrigger(pair.Trigger, pair.Other, MessageHooks.OnTriggerExit);
            SendTrigger(pair.Other, pair.Trigger, MessageHooks.OnTriggerExit);
        }

        triggerEnters.Clear();
        triggerExits.Clear();
    }

    /// <summary>To <paramref name="self"/>'s object and its body's object; a collider switched off or destroyed meanwhile hears nothing.</summary>
    private void SendTrigger(Collider self, Collider other, MessageHooks hook)
    {
        if (self.IsDestroyed || !ReferenceEquals(self.world, this)) return;
        GameObject own = self.gameObject;
        MessageSender.Trigger(own, hook, other);
        Rigidbody? body = self.owner?.rigidbody;
        if (body.Exists() && !ReferenceEquals(body.gameObject, own)) MessageSender.Trigger(body.gameObject, hook, other);
    }

    // ---- ignored pairs ----

    internal static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId;
        int y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key))
        {
            // Contacts already made between the two are dropped when their bodies are rebuilt.
            if (a.owner is { } oa) MarkDirty(oa);
            if (b.owner is { } ob) MarkDirty(ob);
        }
    }

    internal bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    /// <summary>The collider pairs that pass through each other (keys of <see cref="PairKey"/>).</summary>
    internal IReadOnlyCollection<long> IgnoredPairs => ignoredPairs;
}
