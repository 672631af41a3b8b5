using System.Runtime.CompilerServices;

namespace Tessaron;

/// <summary>
/// The joint tree of one character as a graph of indices: which bodies are still joined to a given one (its
/// stakeholders), and the cut of a branch when a joint breaks. A joint belongs to the child body (it sits on the
/// child's object); its connected body is the parent.
/// </summary>
public sealed class JointMapper
{
    /// <summary>One body of the graph.</summary>
    public struct JoinData
    {
        public Rigidbody Rigidbody;

        /// <summary>Index of the body it hangs from (−1 for none).</summary>
        public int ParentIndex;

        /// <summary>Indices of the bodies hanging from it, in the order their joints were found.</summary>
        public List<int> ChildIndices;
    }

    private static readonly ClassState<StrongBox<int>> maxAttempts = new(static () => new StrongBox<int>(64));

    /// <summary>The deepest recursion of a stakeholder search (64).</summary>
    public static int MAX_ATTEMPTS
    {
        get => maxAttempts.Value.Value;
        set => maxAttempts.Value.Value = value;
    }

    private readonly Dictionary<Rigidbody, int> indexMap = new(64);
    private readonly List<Joint> joints = new(64);
    private readonly List<JoinData> joinDatas = new(64);

    /// <summary>The joints found by the last mapping that have not broken since.</summary>
    public IReadOnlyList<Joint> Joints => joints;

    /// <summary>The graph, by index.</summary>
    public IReadOnlyList<JoinData> JoinDatas => joinDatas;

    /// <summary>Builds the graph from every joint in <paramref name="root"/>'s subtree (root included), in hierarchy order.</summary>
    public void Mapping(Component root)
    {
        Dispose();
        root.GetComponentsInChildren(false, joints);
        foreach (Joint joint in joints)
        {
            Rigidbody? child = joint.GetComponent<Rigidbody>();
            Rigidbody? parent = joint.connectedBody;
            if (parent.Exists() && !indexMap.ContainsKey(parent)) Add(parent);
            if (child is null) continue;
            if (!indexMap.ContainsKey(child)) Add(child);
            if (!parent.Exists()) continue;
            int p = indexMap[parent];
            int c = indexMap[child];
            joinDatas[p].ChildIndices.Add(c);
            JoinData data = joinDatas[c];
            data.ParentIndex = p;
            joinDatas[c] = data;
        }
    }

    private void Add(Rigidbody body)
    {
        indexMap[body] = joinDatas.Count;
        joinDatas.Add(new JoinData { Rigidbody = body, ParentIndex = -1, ChildIndices = new List<int>(4) });
    }

    /// <summary>
    /// The bodies still joined to <paramref name="target"/>, directly or through others, <paramref name="target"/> first,
    /// then depth-first with the parent side before the children; empty when the target is not in the graph.
    /// </summary>
    public List<Rigidbody> GetStakeholders(Rigidbody target)
    {
        var result = new List<Rigidbody>(64);
        GetStakeholders(target, result);
        return result;
    }

    /// <summary>The same bodies into <paramref name="result"/> (cleared first), for callers that keep one list.</summary>
    public void GetStakeholders(Rigidbody target, List<Rigidbody> result)
    {
        result.Clear();
        Search(target, result, 0);
    }

    private void Search(Rigidbody body, List<Rigidbody> result, int depth)
    {
        if (result.Contains(body) || depth >= MAX_ATTEMPTS || !indexMap.TryGetValue(body, out int index)) return;
        result.Add(body);
        JoinData data = joinDatas[index];
        if (data.ParentIndex >= 0) Search(joinDatas[data.ParentIndex].Rigidbody, result, depth + 1);
        foreach (int child in data.ChildIndices) Search(joinDatas[child].Rigidbody, result, depth + 1);
    }

    /// <summary>Cuts the edge of a joint that has broken; the body below keeps its own children.</summary>
    public void Insulation(Joint joint)
    {
        joints.Remove(joint);
        Rigidbody? child = joint.GetComponent<Rigidbody>();
        Rigidbody? parent = joint.connectedBody;
        if (child is null || !parent.Exists()) return;
        if (!indexMap.TryGetValue(child, out int c) || !indexMap.TryGetValue(parent, out int p)) return;
        joinDatas[p].ChildIndices.Remove(c);
        JoinData data = joinDatas[c];
        data.ParentIndex = -1;
        joinDatas[c] = data;
    }

    public void Dispose()
    {
        indexMap.Clear();
        joints.Clear();
        joinDatas.Clear();
    }
}
