using Jitter2.Collision;
using Jitter2.LinearMath;

namespace GumLab.Engine;

internal sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> proxyBuffer = new(64);
    private readonly List<TriggerPair> triggerEnters = new(16);
    private readonly List<TriggerPair> triggerExits = new(16);
    private readonly HashSet<long> ignoredPairs = new();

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

    // The pass keeps no set of overlapping pairs: each queried shape's kept answers say which of its pairs overlapped in
    // the last step, so the pairs that began and ended are the answers that changed. Where nothing changed, a shape that
    // lies still is not queried again: the pairs it can have are those it had, less those whose other shape's box moved
    // off its own, plus the shapes whose boxes moved onto it. Boxes move only for bodies the solver moves (awake now
    // or in the last step) unless something else changed (a collider, a body, a layer, a listener, an ignored pair, a
    // static moved), and then every shape is queried as before. A kept answer of a pair whose shapes have not moved is
    // taken as it is, so a pair where nothing changed costs nothing.

    /// <summary>Counts changes that can change which pairs the trigger pass finds, other than the solver moving bodies.</summary>
    private int triggerLayout;

    /// <summary>The <see cref="triggerLayout"/> and layer masks the last pass saw.</summary>
    private int passLayout = -1;

    private int passLayerMasks = -1;

    /// <summary>Shapes whose boxes moved in this step.</summary>
    private readonly List<ColliderShape> movedShapes = new(256);

    /// <summary>Shapes placed or changed in place outside the solver's step since the last pass (detached ones among them).</summary>
    private readonly List<ColliderShape> placedShapes = new(16);

    /// <summary>The shapes queried in the last step and in this one.</summary>
    private List<ColliderShape> queriedLast = new(32);
    private List<ColliderShape> queriedNow = new(32);

    /// <summary>The pairs whose answer turned to overlapping in this step, and those whose answer stopped being so.</summary>
    private readonly List<TriggerPair> began = new(64);
    private readonly List<TriggerPair> ended = new(64);
    private readonly HashSet<TriggerPair> pairLookup = new(64, TriggerPair.Comparer);
    private long queryMark;

    /// <summary>Still shapes take their pairs from the moved boxes (see above); false queries every shape in every step.</summary>
    internal bool FollowsMoves { get; set; } = true;

    /// <summary>How many times a still shape's pairs were taken from the moved boxes instead of a query.</summary>
    internal long FollowedQueries { get; private set; }

    /// <summary>
    /// Finds what every trigger overlaps by querying around it, so dynamic, kinematic and static visitors all count,
    /// also while asleep; only for pairs that someone hears (see above).
    /// </summary>
    private void FindTriggerOverlaps()
    {
        (keptMemo, nextMemo) = (nextMemo, keptMemo);
        nextMemo.Clear();
        if (receiversDirty || newListeners.Count > 0) RefreshReceivers();
        if (hearingListsDirty)
        {
            RebuildHearingLists();
            triggerLayout++;
        }

        if (flipped.Count > 0) triggerLayout++;
        // With nobody to hear a trigger there is nothing to query and no box to follow (the next pass after one starts
        // listening queries everything, its listener being new).
        if (hearingTriggers.Count == 0 && hearingSolids.Count == 0 && queriedLast.Count == 0)
        {
            for (int i = 0; i < placedShapes.Count; i++) placedShapes[i].Placed = false;
            placedShapes.Clear();
            passLayout = -1;
            SortOutChanges();
            for (int i = 0; i < flipped.Count; i++) flipped[i].heardBefore = flipped[i].hearsTriggers;
            flipped.Clear();
            return;
        }

        FindMovedShapes();
        int masks = Physics.LayerMaskVersion;
        bool followMoves = FollowsMoves && passLayout == triggerLayout && passLayerMasks == masks;
        passLayout = triggerLayout;
        passLayerMasks = masks;
        for (int i = 0; i < hearingTriggers.Count; i++)
        {
            Collider trigger = hearingTriggers[i];
            ColliderShape? ts = trigger.shape;
            if (ts is null || !IsLive(ts)) continue;
            bool still = followMoves && ts.MemoStep == StepCount - 1 && SameBox(ts.QueryBox, ts.WorldBoundingBox);
            (int Start, int Count) kept = BeginMemo(ts);
            if (still)
            {
                FollowMoves(ts, kept, solid: false);
                EndMemo(ts, kept);
                continue;
            }

            ts.QueryBox = ts.WorldBoundingBox;
            QueryBox(ts.WorldBoundingBox);
            int tested = 0;
            for (int j = 0; j < proxyBuffer.Count; j++)
            {
                if (proxyBuffer[j] is not ColliderShape os || !TriggerSideTakes(trigger, ts, os, out bool otherFirst)) continue;
                MemoOverlaps(ts, os, FindKept(os, kept, tested++), otherFirst);
            }

            EndMemo(ts, kept);
        }

        for (int i = 0; i < hearingSolids.Count; i++)
        {
            Collider solid = hearingSolids[i];
            ColliderShape? ss = solid.shape;
            if (ss is null || !IsLive(ss)) continue;
            bool still = followMoves && ss.MemoStep == StepCount - 1 && SameBox(ss.QueryBox, ss.WorldBoundingBox);
            (int Start, int Count) kept = BeginMemo(ss);
            if (still)
            {
                FollowMoves(ss, kept, solid: true);
                EndMemo(ss, kept);
                continue;
            }

            ss.QueryBox = ss.WorldBoundingBox;
            QueryBox(ss.WorldBoundingBox);
            int tested = 0;
            for (int j = 0; j < proxyBuffer.Count; j++)
            {
                if (proxyBuffer[j] is not ColliderShape ts || !SolidSideTakes(solid, ss, ts)) continue;
                MemoOverlaps(ss, ts, FindKept(ts, kept, tested++), otherFirst: true);
            }

            EndMemo(ss, kept);
        }

        proxyBuffer.Clear();

        // A shape queried in the last step and not in this one (gone, no longer heard, out of the solver) has no pairs now.
        for (int i = 0; i < queriedLast.Count; i++)
        {
            ColliderShape last = queriedLast[i];
            if (last.MemoStep == StepCount) continue;
            for (int k = last.MemoStart; k < last.MemoStart + last.MemoCount; k++)
            {
                if (keptMemo[k].Overlaps) ended.Add(PairOf(last, keptMemo[k]));
            }
        }

        (queriedLast, queriedNow) = (queriedNow, queriedLast);
        queriedNow.Clear();
        SortOutChanges();
        for (int i = 0; i < flipped.Count; i++) flipped[i].heardBefore = flipped[i].hearsTriggers;
        flipped.Clear();
    }

    /// <summary>Whether the trigger pass tests <paramref name="os"/> from the hearing trigger <paramref name="trigger"/>, and which of the two comes first in the pair.</summary>
    private bool TriggerSideTakes(Collider trigger, ColliderShape ts, ColliderShape os, out bool otherFirst)
    {
        otherFirst = false;
        if (ReferenceEquals(os, ts) || ReferenceEquals(os.Body, ts.Body)) return false;
        Collider other = os.Owner;
        if (other.IsDestroyed) return false;
        // Two triggers make one pair, the lower id first; a hearing one with the lower id finds it itself.
        otherFirst = os.IsTrigger && other.InstanceId < trigger.InstanceId;
        if (otherFirst && other.hearsTriggers) return false;
        if (!Physics.LayersCollide(trigger.gameObject.layer, other.gameObject.layer)) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(trigger, other));
    }

    /// <summary>Whether the trigger pass tests the trigger <paramref name="ts"/> from the hearing solid <paramref name="solid"/> (the triggers that are not queried from themselves).</summary>
    private bool SolidSideTakes(Collider solid, ColliderShape ss, ColliderShape ts)
    {
        if (!ts.IsTrigger || ts.Owner.hearsTriggers || ReferenceEquals(ts.Body, ss.Body)) return false;
        Collider trigger = ts.Owner;
        if (trigger.IsDestroyed) return false;
        if (!Physics.LayersCollide(trigger.gameObject.layer, solid.gameObject.layer)) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(trigger, solid));
    }

    /// <summary>
    /// The pairs of a queried shape whose box has not moved, from its kept answers and the boxes that moved: what its
    /// query would have found, in the answers its tests would have given.
    /// </summary>
    private void FollowMoves(ColliderShape own, (int Start, int Count) kept, bool solid)
    {
        FollowedQueries++;
        long mark = ++queryMark;
        JBoundingBox box = own.QueryBox;
        for (int k = kept.Start; k < kept.Start + kept.Count; k++)
        {
            ColliderShape other = keptMemo[k].Other;
            other.QueryMark = mark;
            // A box that moved off this one: no longer a candidate, as the query would not have found it.
            if (other.BoxStep == StepCount && JBoundingBox.Disjoint(other.WorldBoundingBox, box)) continue;
            MemoOverlaps(own, other, k, keptMemo[k].OtherFirst);
        }

        Collider owner = own.Owner;
        for (int m = 0; m < movedShapes.Count; m++)
        {
            ColliderShape other = movedShapes[m];
            if (other.QueryMark == mark || JBoundingBox.Disjoint(other.WorldBoundingBox, box)) continue;
            bool otherFirst = true;
            if (solid ? !SolidSideTakes(owner, own, other) : !TriggerSideTakes(owner, own, other, out otherFirst)) continue;
            MemoOverlaps(own, other, -1, otherFirst);
        }
    }

    private static bool SameBox(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X == b.Min.X && a.Min.Y == b.Min.Y && a.Min.Z == b.Min.Z && a.Max.X == b.Max.X && a.Max.Y == b.Max.Y && a.Max.Z == b.Max.Z;

    /// <summary>
    /// The solver shapes whose boxes moved since the last step, into <see cref="movedShapes"/>: those of the bodies the
    /// solver moved (awake now or in the last step; a sleeping body's box stays where it is).
    /// </summary>
    private void FindMovedShapes()
    {
        movedShapes.Clear();
        for (int i = 0; i < placedShapes.Count; i++)
        {
            placedShapes[i].Placed = false;
            SeeBox(placedShapes[i]);
        }

        placedShapes.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            Jitter2.Dynamics.RigidBody? jb = body.JBody;
            if (jb is null) continue;
            bool active = jb.IsActive;
            if (!active && !body.AwakeForTriggers) continue;
            body.AwakeForTriggers = active;
            List<ColliderShape> shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (!shapes[k].Detached) SeeBox(shapes[k]);
            }
        }
    }

    /// <summary>A shape was placed or changed in place outside the solver's step: the next pass looks at its box.</summary>
    private void Placed(ColliderShape shape)
    {
        if (shape.Placed) return;
        shape.Placed = true;
        placedShapes.Add(shape);
    }

    /// <summary>Notes a shape among those moved in this step if its box is not where the pass last saw it.</summary>
    private void SeeBox(ColliderShape shape)
    {
        JBoundingBox now = shape.WorldBoundingBox;
        if (shape.BoxStep == StepCount || SameBox(shape.SeenBox, now)) return;
        shape.SeenBox = now;
        shape.BoxStep = StepCount;
        movedShapes.Add(shape);
    }

    /// <summary>The pair of a queried shape's answer, its trigger first.</summary>
    private static TriggerPair PairOf(ColliderShape own, in PairMemo memo) =>
        memo.OtherFirst ? new TriggerPair(memo.Other.Owner, own.Owner) : new TriggerPair(own.Owner, memo.Other.Owner);

    /// <summary>
    /// The pairs that began and those that ended: a pair whose answer changed hands between two queried shapes in one
    /// step (a listener came or went) neither began nor ended.
    /// </summary>
    private void SortOutChanges()
    {
        if (began.Count > 0 && ended.Count > 0)
        {
            pairLookup.Clear();
            for (int i = 0; i < ended.Count; i++) pairLookup.Add(ended[i]);
            for (int i = began.Count - 1; i >= 0; i--)
            {
                if (!pairLookup.Remove(began[i])) continue;
                // In both lists: it overlapped before and does now. Take it out of both.
                TriggerPair both = began[i];
                began.RemoveAt(i);
                ended.Remove(both);
            }
        }

        for (int i = 0; i < began.Count; i++)
        {
            TriggerPair pair = began[i];
            // A pair nobody heard until now began before: those who start listening hear only what begins later.
            if (!pair.Trigger.heardBefore && !pair.Other.heardBefore) continue;
            triggerEnters.Add(pair);
        }

        for (int i = 0; i < ended.Count; i++) triggerExits.Add(ended[i]);
        began.Clear();
        ended.Clear();
    }

    private static int ComparePairs(TriggerPair x, TriggerPair y)
    {
        int c = x.Trigger.InstanceId.CompareTo(y.Trigger.InstanceId);
        return c != 0 ? c : x.Other.InstanceId.CompareTo(y.Other.InstanceId);
    }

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
        queriedNow.Add(own);
        return kept;
    }

    /// <summary>The kept answers of overlapping pairs that found no answer in this step: those pairs ended.</summary>
    private void EndMemo(ColliderShape own, (int Start, int Count) kept)
    {
        own.MemoCount = nextMemo.Count - own.MemoStart;
        Span<PairMemo> last = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keptMemo).Slice(kept.Start, kept.Count);
        for (int k = 0; k < last.Length; k++)
        {
            if (last[k].Answered) continue;
            if (last[k].Overlaps) ended.Add(PairOf(own, last[k]));
        }
    }

    /// <summary>Where <paramref name="other"/>'s kept answer lies among <paramref name="kept"/> (-1: none), looked for first at the <paramref name="index"/>th.</summary>
    private int FindKept(ColliderShape other, (int Start, int Count) kept, int index)
    {
        // The tree keeps its candidates mostly in the same order; it rebalances now and then.
        if (index < kept.Count && ReferenceEquals(keptMemo[kept.Start + index].Other, other)) return kept.Start + index;
        for (int i = kept.Start; i < kept.Start + kept.Count; i++)
        {
            if (ReferenceEquals(keptMemo[i].Other, other)) return i;
        }

        return -1;
    }

    /// <summary>
    /// The overlap test of <paramref name="own"/> (the queried shape) against <paramref name="other"/>, whose kept answer
    /// is at <paramref name="found"/> (-1: none); an answer that differs from the kept one begins or ends the pair.
    /// </summary>
    private void MemoOverlaps(ColliderShape own, ColliderShape other, int found, bool otherFirst)
    {
        long ownStamp = Stamp(own);
        long otherStamp = Stamp(other);
        bool before = false;
        if (found >= 0)
        {
            ref PairMemo memo = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keptMemo)[found];
            memo.Answered = true;
            before = memo.Overlaps;
            if (memo.OwnStamp == ownStamp && memo.OtherStamp == otherStamp)
            {
                nextMemo.Add(memo with { Answered = false });
                return;
            }

            if (HoldsAnswers && memo.Slack > 0f && (uint)memo.OwnStamp == (uint)ownStamp && (uint)memo.OtherStamp == (uint)otherStamp)
            {
                float left = memo.Slack - MovedSinceStamp(own, ownStamp != memo.OwnStamp) - MovedSinceStamp(other, otherStamp != memo.OtherStamp);
                if (left > 0f)
                {
                    HeldAnswers++;
                    nextMemo.Add(memo with { Answered = false, OwnStamp = ownStamp, OtherStamp = otherStamp, Slack = left });
                    return;
                }
            }
        }

        bool result = otherFirst ? ShapeOverlap.Test(other, own, out float slack) : ShapeOverlap.Test(own, other, out slack);
        var next = new PairMemo { Other = other, OwnStamp = ownStamp, OtherStamp = otherStamp, Overlaps = result, OtherFirst = otherFirst, Slack = slack };
        nextMemo.Add(next);
        if (result != before) (result ? began : ended).Add(PairOf(own, next));
    }

    // A measured answer with room to spare stands while the two shapes have not moved, together, farther than that room
    // since they were measured, and neither changed in place (a detached shape changes only so): the distance measured
    // again would fall on the same side of the margin, so the test would give the same answer. A kept answer was made
    // or carried in the last step, when both bodies were stamped, so what each moved since is what its stamp moved by;
    // the room left is carried on.

    /// <summary>Measured answers kept with room to spare rather than tested again; false tests every pair that moved.</summary>
    internal bool HoldsAnswers { get; set; } = true;

    /// <summary>How many times a moved pair's answer stood on its room to spare instead of a test.</summary>
    internal long HeldAnswers { get; private set; }

    /// <summary>How far any point of the shape moved since the last step's stamp of its body (0 when the stamp stayed).</summary>
    private static float MovedSinceStamp(ColliderShape shape, bool moved) =>
        !moved ? 0f : shape.Detached ? shape.StampMoved : ShapeOverlap.Moved(shape, shape.Body.StampShift, shape.Body.StampTurn);

    /// <summary>Detached spheres, capsules and boxes are stamped by where they are and their sizes rather than by every placing; false stamps each placing as a change.</summary>
    internal bool StampsDetachedMoves { get; set; } = true;

    /// <summary>
    /// A detached shape's stamp: for a sphere, capsule or box, where it lies and its sizes, compared bit for bit with
    /// what they were when last stamped (once per step), and how far any point of it moved since; for other
    /// primitives, every placing or change.
    /// </summary>
    private long StampDetached(ColliderShape shape)
    {
        if (!StampsDetachedMoves || !ShapeOverlap.Sizes(shape, out JVector sizes)) return (uint)shape.Version;
        if (shape.PlaceStampStep != StepCount)
        {
            shape.PlaceStampStep = StepCount;
            JVector at = shape.Translation;
            JQuaternion turn = shape.PlacedRotation;
            if (!BitEquality.Same(at, shape.StampTranslation) || !BitEquality.Same(turn, shape.StampRotation) || !BitEquality.Same(sizes, shape.StampSizes))
            {
                shape.StampMoved = ShapeOverlap.MovedDetached(shape, shape.StampTranslation, shape.StampRotation, shape.StampSizes, sizes);
                shape.StampTranslation = at;
                shape.StampRotation = turn;
                shape.StampSizes = sizes;
                shape.PlaceStamp++;
            }
        }

        return (long)shape.PlaceStamp << 32;
    }

    /// <summary>
    /// A stamp of where the shape is and what it is: its own changes, and for a shape in the solver the pose of its body,
    /// compared bit for bit with the pose it had when last stamped (once per step).
    /// </summary>
    private long Stamp(ColliderShape shape)
    {
        if (shape.Detached) return StampDetached(shape);
        PhysicsBody body = shape.Body;
        if (body.StampStep != StepCount)
        {
            body.StampStep = StepCount;
            ref Jitter2.Dynamics.RigidBodyData data = ref shape.RigidBody.Data;
            if (!BitEquality.Same(data.Position, body.StampPosition) || !BitEquality.Same(data.Orientation, body.StampOrientation))
            {
                body.StampShift = (data.Position - body.StampPosition).Length();
                body.StampTurn = ShapeOverlap.Turn(data.Orientation, body.StampOrientation);
                body.StampPosition = data.Position;
                body.StampOrientation = data.Orientation;
                body.PoseStamp++;
            }
        }

        return ((long)body.PoseStamp << 32) | (uint)shape.Version;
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
            triggerLayout++;
            // Contacts already made between the two are dropped when their bodies are rebuilt.
            if (a.owner is { } oa) MarkDirty(oa);
            if (b.owner is { } ob) MarkDirty(ob);
        }
    }

    internal bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    /// <summary>The collider pairs that pass through each other (keys of <see cref="PairKey"/>).</summary>
    internal IReadOnlyCollection<long> IgnoredPairs => ignoredPairs;
}
