/*
 * Holds one mutable record of device facts. Building the record fills some fields from the running
 * .NET process and gives the others fixed defaults. Each property passes straight through to that
 * record, so a value the host sets is what later reads return. Setters check nothing, and the
 * environment is not queried again after the record is built.
 */
namespace GumLab.Engine;

/// <summary>Device facts the game reads (processor, memory, graphics); the host fills what it knows.</summary>
public static class SystemInfo
{
    /// <summary>
    /// The initializers run when an instance is built, so the environment values are a snapshot of
    /// that moment.
    /// </summary>
    private sealed class Values
    {
        public string DeviceModel = Environment.MachineName;
        public string DeviceUniqueIdentifier = "desktop";
        public string OperatingSystem = Environment.OSVersion.VersionString;
        /// <summary>
        /// Goes by the process, not the machine: a 32-bit process on a 64-bit system yields "x86".
        /// </summary>
        public string ProcessorType = Environment.Is64BitProcess ? "x86_64" : "x86";
        public int ProcessorCount = Environment.ProcessorCount;
        /// <summary>
        /// The division runs in 64-bit before the cast, because a byte count above 2 GB would not
        /// fit an int. For example, 17179869184 bytes / 1048576 gives 16384. The source figure is
        /// the memory available to the garbage collector, which a container limit can make smaller
        /// than the installed memory.
        /// </summary>
        public int SystemMemorySize = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        public string GraphicsDeviceName = "none";
        public string GraphicsDeviceVendor = "none";
        public string GraphicsDeviceVersion = "none";
        public int GraphicsShaderLevel = 45;
        public int MaxTextureSize = 8192;
        /// <summary>
        /// Stays 0 until the host sets it, as does the processor frequency below.
        /// </summary>
        public int GraphicsMemorySize;
        public int ProcessorFrequency;
    }

    /// <summary>
    /// The factory captures nothing; it only supplies a fresh set of defaults.
    /// </summary>
    private static readonly ClassState<Values> State = new(static () => new Values());

    public static string deviceModel
    {
        get => State.Value.DeviceModel;
        set => State.Value.DeviceModel = value;
    }

    public static string deviceUniqueIdentifier
    {
        get => State.Value.DeviceUniqueIdentifier;
        set => State.Value.DeviceUniqueIdentifier = value;
    }

    public static string operatingSystem
    {
        get => State.Value.OperatingSystem;
        set => State.Value.OperatingSystem = value;
    }

    public static string processorType
    {
        get => State.Value.ProcessorType;
        set => State.Value.ProcessorType = value;
    }

    public static int processorCount
    {
        get => State.Value.ProcessorCount;
        set => State.Value.ProcessorCount = value;
    }

    public static int processorFrequency
    {
        get => State.Value.ProcessorFrequency;
        set => State.Value.ProcessorFrequency = value;
    }

    /// <summary>Main memory in megabytes.</summary>
    public static int systemMemorySize
    {
        get => State.Value.SystemMemorySize;
        set => State.Value.SystemMemorySize = value;
    }

    public static string graphicsDeviceName
    {
        get => State.Value.GraphicsDeviceName;
        set => State.Value.GraphicsDeviceName = value;
    }

    public static string graphicsDeviceVendor
    {
        get => State.Value.GraphicsDeviceVendor;
        set => State.Value.GraphicsDeviceVendor = value;
    }

    public static string graphicsDeviceVersion
    {
        get => State.Value.GraphicsDeviceVersion;
        set => State.Value.GraphicsDeviceVersion = value;
    }

    /// <summary>Video memory in megabytes.</summary>
    public static int graphicsMemorySize
    {
        get => State.Value.GraphicsMemorySize;
        set => State.Value.GraphicsMemorySize = value;
    }

    public static int graphicsShaderLevel
    {
        get => State.Value.GraphicsShaderLevel;
        set => State.Value.GraphicsShaderLevel = value;
    }

    public static int maxTextureSize
    {
        get => State.Value.MaxTextureSize;
        set => State.Value.MaxTextureSize = value;
    }
}
