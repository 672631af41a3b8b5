using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// Where the last frame's render went, in stopwatch ticks: the shadow pass (render-texture cameras), the scene (the
/// cameras of the screen, filtered into the buffer), the UI and the present. Taken only while
/// <see cref="Measuring"/> is set: each part then waits for the device to finish its drawing before the clock is
/// read, which costs the overlap of drawing and the next part's work, so a frame rate is measured without it.
/// </summary>
public sealed class RenderSplit
{
    public bool Measuring { get; set; }

    public long Shadow { get; private set; }

    public long Scene { get; private set; }

    public long Ui { get; private set; }

    public long Present { get; private set; }

    private long mark;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>Starts the frame's clock.</summary>
    public void Begin()
    {
        Shadow = Scene = Ui = Present = 0;
        if (!Measuring) return;
        Wait();
        mark = Stopwatch.GetTimestamp();
    }

    public void EndShadow() => Shadow += Lap();

    public void EndScene() => Scene += Lap();

    public void EndUi() => Ui += Lap();

    /// <summary>Starts the present's clock (the work between the render and the present is not counted).</summary>
    public void BeginPresent()
    {
        if (!Measuring) return;
        Wait();
        mark = Stopwatch.GetTimestamp();
    }

    public void EndPresent() => Present += Lap();

    private long Lap()
    {
        if (!Measuring) return 0;
        Wait();
        long now = Stopwatch.GetTimestamp();
        long lap = now - mark;
        mark = now;
        return lap;
    }

    private static void Wait()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish();
    }
}
