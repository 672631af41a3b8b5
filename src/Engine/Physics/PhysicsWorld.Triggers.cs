using Jitter2.Collision;
using Jitter2.Dynamics;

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

    /// <summary>
    /// Finds what every trigger overlaps by querying around it, so dynamic, kinematic and static visitors all count,
    /// also while asleep.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        (overlaps, lastOverlaps) = (lastOverlaps, overlaps);
        overlaps.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            Collider trigger = triggers[i];
            ColliderShape? ts = trigger.shape;
            if (ts is null || ts.Body.JBody is null) continue;
            proxyBuffer.Clear();
            Solver.DynamicTree.Query(proxyBuffer, ts.WorldBoundingBox);
            for (int j = 0; j < proxyBuffer.Count; j++)
            {
                if (proxyBuffer[j] is not ColliderShape os || ReferenceEquals(os, ts) || ReferenceEquals(os.Body, ts.Body)) continue;
                Collider other = os.Owner;
                if (other.IsDestroyed) continue;
                if (os.IsTrigger && other.InstanceId < trigger.InstanceId) continue;
                if (!Physics.LayersCollide(trigger.gameObject.layer, other.gameObject.layer)) continue;
                if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(trigger, other))) continue;
                if (!Overlaps(ts, os)) continue;
                overlaps.Add(new TriggerPair(trigger, other));
            }
        }

        proxyBuffer.Clear();
        foreach (TriggerPair pair in overlaps)
        {
            if (!lastOverlaps.Contains(pair)) triggerEnters.Add(pair);
        }

        foreach (TriggerPair pair in lastOverlaps)
        {
            if (!overlaps.Contains(pair)) triggerExits.Add(pair);
        }
    }

    private static int ComparePairs(TriggerPair x, TriggerPair y)
    {
        int c = x.Trigger.InstanceId.CompareTo(y.Trigger.InstanceId);
        return c != 0 ? c : x.Other.InstanceId.CompareTo(y.Other.InstanceId);
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        RigidBody ba = a.RigidBody;
        RigidBody bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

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
}
