using System.Diagnostics;
using Debug = GumLab.Engine.Debug;
using System.Globalization;
using GumLab.Boot;

namespace GumLab.Desktop;

/// <summary>
/// The --bench-render mode: the first level plus a field of extra meshes that cast and receive the projected
/// shadow and turn every frame, drawn unthrottled; reports the frame rate of the whole frame (game step, render,
/// present) and of the render alone.
/// </summary>
public static class RenderBenchmark
{
    public const int MESHES = 150;
    private const int WARM_UP_FRAMES = 60;
    private const int DEFAULT_FRAMES = 600;

    private static readonly string[] Materials = ["Red", "Blue", "Yellow", "Green", "Orange", "Purple", "White"];
    private static readonly PrimitiveMesh[] Kinds = [PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Capsule, PrimitiveMesh.Cylinder];

    public static int Run(WindowHost window, GameHost host, HostOptions options)
    {
        window.FollowTargetFrameRate(unthrottled: true);
        long ignored = 0;
        for (int i = 0; i < 5; i++) Step(window, host, null, ref ignored);
        List<Transform> spinning = AddMeshes();
        for (int i = 0; i < WARM_UP_FRAMES; i++) Step(window, host, spinning, ref ignored);

        int frames = options.Frames ?? DEFAULT_FRAMES;
        long renderTicks = 0;
        long renderBytes = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) renderTicks += Step(window, host, spinning, ref renderBytes);
        total.Stop();

        double frameMs = total.Elapsed.TotalMilliseconds / frames;
        double renderMs = renderTicks * 1000.0 / Stopwatch.Frequency / frames;
        string report = string.Format(CultureInfo.InvariantCulture,
            "Render benchmark: {0} extra meshes with shadows + level, buffer {1}x{2}, {3} frames, {4} mesh draws per frame: " +
            "{5:0.00} ms per frame = {6:0.0} fps (render and present {7:0.00} ms = {8:0.0} fps, {9:0} bytes allocated per frame) on {10}",
            MESHES, window.Buffer.Width, window.Buffer.Height, frames, window.Renderer.DrawCalls,
            frameMs, 1000.0 / frameMs, renderMs, 1000.0 / renderMs, (double)renderBytes / frames, Raylib_cs.Rlgl.GetVersion());
        Console.WriteLine(report);
        Debug.Log(report);
        return 0;
    }

    /// <summary>One frame; returns the ticks spent rendering and presenting and adds the bytes they allocated.</summary>
    private static long Step(WindowHost window, GameHost host, List<Transform>? spinning, ref long renderBytes)
    {
        window.BeginFrame(null);
        if (spinning is not null) Spin(spinning);

        host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        window.Render(host.Scene);
        window.Present();
        long ticks = Stopwatch.GetTimestamp() - start;
        renderBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return ticks;
    }

    /// <summary>Turns every mesh a little (each frame).</summary>
    public static void Spin(List<Transform> spinning)
    {
        Quaternion turn = Quaternion.Euler(0f, 1.5f, 0.5f);
        for (int i = 0; i < spinning.Count; i++) spinning[i].localRotation = spinning[i].localRotation * turn;
    }

    /// <summary>Adds the meshes to the active scene, in rows over the floor.</summary>
    public static List<Transform> AddMeshes(int count = MESHES, float size = 0.45f)
    {
        var root = new GameObject("RenderBenchmark");
        var spinning = new List<Transform>(count);
        var materials = new Material?[Materials.Length];
        for (int i = 0; i < Materials.Length; i++) materials[i] = Resources.Load<Material>("Lab/Materials/" + Materials[i]);
        const int columns = 15;
        for (int i = 0; i < count; i++)
        {
            int column = i % columns;
            int row = i / columns;
            var go = new GameObject("Mesh" + i.ToString(CultureInfo.InvariantCulture));
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(-6.3f + column * 0.9f, 0.45f + (row % 3) * 0.5f, -3.6f + row * 0.8f);
            go.transform.localScale = new Vector3(size, size, size);
            go.transform.localRotation = Quaternion.Euler(i * 7f, i * 13f, 0f);
            MeshRenderer r = go.AddComponent<MeshRenderer>();
            r.mesh = Kinds[i % Kinds.Length];
            r.sharedMaterial = materials[i % materials.Length];
            spinning.Add(go.transform);
        }

        return spinning;
    }
}
