namespace GumLab.Engine;

/// <summary>Device facts the game reads (processor, memory, graphics); the host fills what it knows.</summary>
public static class SystemInfo
{
    public static string deviceModel { get; set; } = Environment.MachineName;
    public static string deviceUniqueIdentifier { get; set; } = "desktop";
    public static string operatingSystem { get; set; } = Environment.OSVersion.VersionString;
    public static string processorType { get; set; } = Environment.Is64BitProcess ? "x86_64" : "x86";
    public static int processorCount { get; set; } = Environment.ProcessorCount;
    public static int processorFrequency { get; set; }

    /// <summary>Main memory in megabytes.</summary>
    public static int systemMemorySize { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string graphicsDeviceName { get; set; } = "none";
    public static string graphicsDeviceVendor { get; set; } = "none";
    public static string graphicsDeviceVersion { get; set; } = "none";

    /// <summary>Video memory in megabytes.</summary>
    public static int graphicsMemorySize { get; set; }

    public static int graphicsShaderLevel { get; set; } = 45;
    public static int maxTextureSize { get; set; } = 8192;
}
