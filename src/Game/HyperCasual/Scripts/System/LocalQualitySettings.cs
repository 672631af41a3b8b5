using Tessaron;

namespace Velto.HyperCasual;

/// <summary>
/// Declares a device weak when its processor frequency, processor count, memory, graphics memory or shader level is
/// below its threshold, and then lowers the picture: no post-processing, no shadows from the main light, no high
/// dynamic range. Its late-setup hook is empty, so in this game the check never runs by itself.
/// </summary>
public sealed class LocalQualitySettings : Behaviour, ISystemLateSetup
{
    [SerializeField] private int cpuFrequencyThreshold = 1500;
    [SerializeField] private int cpuCoresThreshold = 4;
    [SerializeField] private int memorySizeThreshold = 2048;
    [SerializeField] private int graphicsMemorySizeThreshold = 512;
    [SerializeField] private int graphicsShaderLevelThreshold = 35;

    public void HandleLateSetup()
    {
    }

    /// <summary>Any of the device's facts below its threshold.</summary>
    public bool IsWeakDevice() =>
        SystemInfo.processorFrequency < cpuFrequencyThreshold
        || SystemInfo.processorCount < cpuCoresThreshold
        || SystemInfo.systemMemorySize < memorySizeThreshold
        || SystemInfo.graphicsMemorySize < graphicsMemorySizeThreshold
        || SystemInfo.graphicsShaderLevel < graphicsShaderLevelThreshold;

    /// <summary>On a weak device, lowers the main system's picture; returns whether the device is weak.</summary>
    public bool CheckAndApply(MainSystem main)
    {
        ArgumentNullException.ThrowIfNull(main);
        if (!IsWeakDevice()) return false;
        VolumeSettings? volume = main.GetComponentInChildren<VolumeSettings>();
        if (volume is not null) volume.profile = null;
        if (main.MainLight is { } light) light.shadows = LightShadows.None;
        if (main.MainCamera is { } camera)
        {
            camera.allowHDR = false;
            if (camera.GetComponent<CameraRenderData>() is { } data) data.renderPostProcessing = false;
        }

        return true;
    }
}
