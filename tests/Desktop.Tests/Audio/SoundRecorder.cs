using System.Diagnostics;

namespace GumLab.Desktop.Tests.Audio;

/// <summary>
/// Records what the sound server plays into its virtual output (its monitor source) with the server's recorder,
/// as 16-bit stereo at <see cref="RATE"/>. Times are seconds on <see cref="Clock"/>, which starts with the recording.
/// </summary>
internal sealed class SoundRecorder : IDisposable
{
    public const int RATE = 48000;
    public const int CHANNELS = 2;

    /// <summary>The sound server's monitor source to record (set up by .ci/run).</summary>
    public const string MONITOR_VARIABLE = "GUMLAB_SOUND_MONITOR";

    private readonly Process process;
    private readonly MemoryStream bytes = new();
    private readonly Task copying;

    private SoundRecorder(Process process)
    {
        this.process = process;
        copying = Task.Run(Copy);
    }

    public Stopwatch Clock { get; } = Stopwatch.StartNew();

    private async Task Copy()
    {
        Stream from = process.StandardOutput.BaseStream;
        byte[] buffer = new byte[16384];
        int n;
        while ((n = await from.ReadAsync(buffer)) > 0)
        {
            lock (bytes) bytes.Write(buffer, 0, n);
        }
    }

    public double Now => Clock.Elapsed.TotalSeconds;

    /// <summary>The monitor to record from, or why there is none.</summary>
    public static string? Monitor(out string reason)
    {
        string? monitor = Environment.GetEnvironmentVariable(MONITOR_VARIABLE);
        reason = "";
        if (string.IsNullOrEmpty(monitor))
        {
            reason = $"no virtual sound device: {MONITOR_VARIABLE} names none (.ci/run starts a sound server with a null output and sets it)";
            return null;
        }

        if (Window.DisplayToolFactAttribute.FindTool("parec") is null)
        {
            reason = "'parec' is not installed (apt-get install pulseaudio-utils)";
            return null;
        }

        return monitor;
    }

    /// <summary>Starts recording and returns once the first samples have come in (the recorder takes a moment to connect).</summary>
    public static SoundRecorder Start(string monitor)
    {
        var start = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-d", monitor, "--raw", "--format=s16le", $"--rate={RATE}", $"--channels={CHANNELS}", "--latency-msec=10" })
            start.ArgumentList.Add(a);
        var recorder = new SoundRecorder(Process.Start(start) ?? throw new InvalidOperationException("parec did not start"));
        while (recorder.Received == 0)
        {
            if (recorder.process.HasExited || recorder.Now > 10)
                throw new InvalidOperationException($"parec recorded nothing from '{monitor}': {recorder.process.StandardError.ReadToEnd()}");
            Thread.Sleep(5);
        }

        return recorder;
    }

    private long Received
    {
        get
        {
            lock (bytes) return bytes.Length;
        }
    }

    /// <summary>
    /// Stops and returns the two channels of the recording with the clock time of its first
    /// sample: the recorder was told to stop at a known time, so the last sample is taken to have been played then.
    /// </summary>
    public (short[] left, short[] right, double startsAt) Stop()
    {
        double stoppedAt = Now;
        process.Kill();
        process.WaitForExit(5000);
        copying.Wait(5000);
        byte[] raw;
        lock (bytes) raw = bytes.ToArray();
        int frames = raw.Length / (2 * CHANNELS);
        var left = new short[frames];
        var right = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = BitConverter.ToInt16(raw, i * 4);
            right[i] = BitConverter.ToInt16(raw, i * 4 + 2);
        }

        return (left, right, stoppedAt - frames / (double)RATE);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
        bytes.Dispose();
    }
}
