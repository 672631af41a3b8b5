using System.Diagnostics;
using System.Text;

namespace GumLab.Engine;

/// <summary>
/// The engine log: every message goes to the registered sinks (stderr and the log file of the data folder in
/// the host) and to <see cref="Application.logMessageReceived"/>. Logging never throws: a log file that cannot be
/// written (a full disk, a folder gone read-only) is given up with one warning on standard error, and the game goes
/// on logging to the other sinks.
/// </summary>
public static class Debug
{
    /// <summary>
    /// Standard error belongs to the whole process, so its lock is static rather than part of a
    /// Sinks object.
    /// </summary>
    private static readonly object ConsoleGate = new();

    /// <summary>The sinks of one run; its log file closes when the run ends.</summary>
    private sealed class Sinks : IDisposable
    {
        public TextWriter? File;
        public string? FilePath;
        public bool WriteToStandardError = true;
        public LogType MinimumSinkLevel = LogType.Log;
        public LogType StandardErrorLevel = LogType.Log;

        public void Dispose()
        {
            lock (this)
            {
                TextWriter? file = File;
                File = null;
                FilePath = null;
                try
                {
                    file?.Dispose();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // Its last buffered line could not be written; the file is closed all the same.
                }
            }
        }
    }

    private static readonly ClassState<Sinks> State = new(static () => new Sinks());

    /// <summary>Writes messages to standard error as well; hosts turn it off for quiet runs.</summary>
    public static bool WriteToStandardError
    {
        get => State.Value.WriteToStandardError;
        set => State.Value.WriteToStandardError = value;
    }

    /// <summary>The least severe kind still written to the sinks (listeners always get everything).</summary>
    public static LogType MinimumSinkLevel
    {
        get => State.Value.MinimumSinkLevel;
        set => State.Value.MinimumSinkLevel = value;
    }

    /// <summary>
    /// The least severe kind written to standard error (<see cref="LogType.Warning"/> keeps a window run's console to
    /// its warnings and errors, while the log file keeps every line).
    /// </summary>
    public static LogType StandardErrorLevel
    {
        get => State.Value.StandardErrorLevel;
        set => State.Value.StandardErrorLevel = value;
    }

    /// <summary>The log file in use; none when there is none or it was given up.</summary>
    public static string? LogFilePath => State.Value.FilePath;

    public static void Log(object? message) => Write(LogType.Log, ToText(message), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), null);
    public static void LogError(object? message) => Write(LogType.Error, ToText(message), null);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // An exception that was never thrown has no stack trace; the empty string then keeps Write
        // from printing a blank trace line.
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    public static void LogFormat(string format, params object?[] args) =>
        Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);

    public static void Assert(bool condition, string message = "Assertion failed")
    {
        // A failed assertion is logged and the caller carries on; nothing is thrown.
        if (!condition) Write(LogType.Assert, message, null);
    }

    /// <summary>
    /// Sends the log to <paramref name="path"/> too (appending, UTF-8, flushed per line). False, with a warning on
    /// standard error, when the file cannot be opened (a read-only folder, a full disk): the log goes on without it.
    /// </summary>
    public static bool OpenLogFile(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return UseLogFile(new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true }, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            CloseLogFile();
            Write(LogType.Warning, $"Log: cannot write the log file {full} ({e.Message}); the game goes on without it.", string.Empty);
            return false;
        }
    }

    /// <summary>Sends the log to <paramref name="writer"/>, named <paramref name="path"/> in messages (the log file, or a stand-in for one).</summary>
    public static bool UseLogFile(TextWriter writer, string path)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Sinks sinks = State.Value;
        sinks.Dispose();
        lock (sinks)
        {
            sinks.File = writer;
            sinks.FilePath = path;
        }

        return true;
    }

    public static void CloseLogFile() => State.Value.Dispose();

    /// <summary>
    /// Numbers and other formattable values use the invariant culture, so 1.5 is written with a
    /// point on any machine.
    /// </summary>
    private static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };

    private static void Write(LogType type, string message, string? stackTrace)
    {
        stackTrace ??= type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : string.Empty;
        Sinks sinks = State.Value;
        if (Severity(type) <= Severity(sinks.MinimumSinkLevel))
        {
            // The prefix and the message are written one after the other: a line costs no joined text.
            string prefix = Prefix(type);
            bool withTrace = type == LogType.Exception && stackTrace.Length > 0;
            if (sinks.WriteToStandardError && Severity(type) <= Severity(sinks.StandardErrorLevel))
            {
                lock (ConsoleGate)
                {
                    try
                    {
                        TextWriter error = Console.Error;
                        error.Write(prefix);
                        error.WriteLine(message);
                        if (withTrace) Console.Error.WriteLine(stackTrace);
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException)
                    {
                        // Nobody reads standard error any more (a closed pipe); the other sinks still get the line.
                    }
                }
            }

            WriteToFile(sinks, prefix, message, withTrace ? stackTrace : null);
        }

        Application.RaiseLogMessage(message, stackTrace, type);
    }

    private static void WriteToFile(Sinks sinks, string prefix, string message, string? stackTrace)
    {
        string? failure = null;
        lock (sinks)
        {
            if (sinks.File is not { } file) return;
            try
            {
                file.Write(prefix);
                file.WriteLine(message);
                if (stackTrace is not null) file.WriteLine(stackTrace);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                failure = $"Log: cannot write the log file {sinks.FilePath} any more ({e.Message}); the game goes on without it.";
                sinks.File = null;
                sinks.FilePath = null;
                try
                {
                    file.Dispose();
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // The buffered line cannot go out either.
                }
            }
        }

        // The file is gone from the sinks now, so this warning goes to standard error and the listeners only.
        if (failure is not null) Write(LogType.Warning, failure, string.Empty);
    }

    private static int Severity(LogType type) => type switch
    {
        LogType.Exception => 0,
        LogType.Error => 1,
        LogType.Assert => 1,
        LogType.Warning => 2,
        _ => 3,
    };

    private static string Prefix(LogType type) => type switch
    {
        LogType.Warning => "[warning] ",
        LogType.Error => "[error] ",
        LogType.Assert => "[assert] ",
        LogType.Exception => "[exception] ",
        _ => "[log] ",
    };
}
