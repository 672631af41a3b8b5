/*
 * Formats log messages and passes them to standard error, an optional log file and the
 * application's listeners. The public logging methods turn their input into text and call Write,
 * which filters by severity for the sinks and then raises the message for listeners regardless of
 * the filter. The settings and the open file live in a Sinks object taken from State, and its lock
 * guards opening, writing and closing the file.
 */
using System.Diagnostics;
using System.Text;

namespace GumLab.Engine;

/// <summary>
/// The engine log: every message goes to the registered sinks (stderr and the log file of the data folder in
/// the host) and to <see cref="Application.logMessageReceived"/>.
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
        public bool WriteToStandardError = true;
        public LogType MinimumSinkLevel = LogType.Log;

        /// <summary>
        /// Takes the same lock as Write, so the file is not closed between a message and its trace.
        /// With File set to null, later writes skip it and a second call does nothing.
        /// </summary>
        public void Dispose()
        {
            lock (this)
            {
                File?.Dispose();
                File = null;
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

    /// <summary>Sends the log to <paramref name="path"/> too (appending, UTF-8, flushed per line).</summary>
    public static void OpenLogFile(string path)
    {
        Sinks sinks = State.Value;
        lock (sinks)
        {
            // The old file is closed and forgotten first, so if opening the new one throws, File
            // is null and not a disposed writer.
            sinks.File?.Dispose();
            sinks.File = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            sinks.File = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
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
        // Skips two frames, Write and the public method that called it, so the trace starts at the
        // code that logged. Another method in between would shift this count.
        stackTrace ??= type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : string.Empty;
        Sinks sinks = State.Value;
        // A lower number is more severe. With a minimum of Warning (2), errors (1) pass and plain
        // logs (3) are dropped.
        if (Severity(type) <= Severity(sinks.MinimumSinkLevel))
        {
            string line = Prefix(type) + message;
            // Traces of errors and assertions are left out of the sinks and reach the listeners
            // alone.
            bool withTrace = type == LogType.Exception && stackTrace.Length > 0;
            if (sinks.WriteToStandardError)
            {
                lock (ConsoleGate)
                {
                    Console.Error.WriteLine(line);
                    if (withTrace) Console.Error.WriteLine(stackTrace);
                }
            }

            lock (sinks)
            {
                sinks.File?.WriteLine(line);
                if (withTrace) sinks.File?.WriteLine(stackTrace);
            }
        }

        // Called after both locks are released, so listeners run without holding them. They get
        // the message without its prefix.
        Application.RaiseLogMessage(message, stackTrace, type);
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
