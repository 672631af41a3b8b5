using System.Runtime.InteropServices;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// One lit mesh as the instanced lit program reads it: the model matrix (engine layout: rows first) and the material's
/// values, packed as <see cref="ShaderSources.LitVertex"/> names them.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LitInstance
{
    public Matrix4x4 Model;
    public Vector4 Color;
    /// <summary>Emission and emission colour added (rgb); 1 in a when the projected shadow falls on it.</summary>
    public Vector4 Emission;
    /// <summary>Burn colour (rgb) and progress (a).</summary>
    public Vector4 Burn;
    /// <summary>Rim glow colour (rgb) and strength (a).</summary>
    public Vector4 Fresnel;
    /// <summary>Eye mode, pupil progress, tears, unlit.</summary>
    public Vector4 Eye;

    public const int VECTORS = 9;
}

/// <summary>One shadow caster: its model matrix.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CasterInstance
{
    public Matrix4x4 Model;

    public const int VECTORS = 4;
}

/// <summary>
/// The instances of one pass, each under a key (a mesh kind at a level of detail, mirrored or not). Grouped by key,
/// the instances of a key lie together in one run of <see cref="Data"/>, in the order they came (opaque meshes);
/// taken in runs, consecutive instances of the same key make a run and the order stays (transparent meshes, drawn
/// farthest first). Nothing is allocated once the arrays have grown to the largest pass seen.
/// </summary>
internal sealed class InstanceList<T> where T : unmanaged
{
    private T[] items = new T[64];
    private int[] keys = new int[64];
    private T[] grouped = new T[64];
    private int[] counts = Array.Empty<int>();
    private readonly List<Run> runs = new();

    public readonly record struct Run(int Key, int Start, int Count);

    public int Count { get; private set; }

    /// <summary>The runs of the last <see cref="GroupByKey"/> or <see cref="TakeRuns"/>.</summary>
    public IReadOnlyList<Run> Runs => runs;

    /// <summary>The instances in their drawing order, after grouping.</summary>
    public ReadOnlySpan<T> Data => grouped.AsSpan(0, Count);

    public void Clear()
    {
        Count = 0;
        runs.Clear();
    }

    public void Add(int key, in T item)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, Count * 2);
            Array.Resize(ref keys, Count * 2);
        }

        items[Count] = item;
        keys[Count] = key;
        Count++;
    }

    /// <summary>Orders the instances by key (keys in 0 .. <paramref name="keyCount"/> − 1), keeping their order within a key.</summary>
    public void GroupByKey(int keyCount)
    {
        Prepare();
        if (counts.Length < keyCount + 1) counts = new int[keyCount + 1];
        Array.Clear(counts, 0, keyCount + 1);
        for (int i = 0; i < Count; i++) counts[keys[i] + 1]++;
        for (int k = 0; k < keyCount; k++)
        {
            if (counts[k + 1] > 0) runs.Add(new Run(k, counts[k], counts[k + 1]));
            counts[k + 1] += counts[k];
        }

        for (int i = 0; i < Count; i++) grouped[counts[keys[i]]++] = items[i];
    }

    /// <summary>Keeps the instances in their order; consecutive instances of one key make a run.</summary>
    public void TakeRuns()
    {
        Prepare();
        Array.Copy(items, grouped, Count);
        int start = 0;
        for (int i = 1; i <= Count; i++)
        {
            if (i < Count && keys[i] == keys[start]) continue;
            runs.Add(new Run(keys[start], start, i - start));
            start = i;
        }
    }

    /// <summary>Makes this list hold what <paramref name="other"/> holds after its grouping (a copy kept for comparing).</summary>
    public void CopyFrom(InstanceList<T> other)
    {
        Count = other.Count;
        if (grouped.Length < Count) grouped = new T[other.grouped.Length];
        Array.Copy(other.grouped, grouped, Count);
        runs.Clear();
        runs.AddRange(other.runs);
    }

    /// <summary>True when both lists have the same runs (keys, starts and counts).</summary>
    public bool SameRuns(InstanceList<T> other)
    {
        if (Count != other.Count || runs.Count != other.runs.Count) return false;
        for (int i = 0; i < runs.Count; i++)
        {
            if (runs[i] != other.runs[i]) return false;
        }

        return true;
    }

    private void Prepare()
    {
        runs.Clear();
        if (grouped.Length < Count) grouped = new T[items.Length];
    }
}
