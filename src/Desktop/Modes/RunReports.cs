using GumLab.Hosting;
using GumLab.Replay;

namespace GumLab.Desktop;

/// <summary>How a run tells its end on the console, and the exit code that goes with it.</summary>
public static class RunReports
{
    /// <summary>Reads a recording, or says on standard error what is wrong with it (file and line) and gives none.</summary>
    public static GestureRecording? LoadRecording(string file)
    {
        try
        {
            return GestureRecording.Load(file);
        }
        catch (GestureFormatException e)
        {
            Console.Error.WriteLine("GumLab: bad gesture recording: " + e.Message);
            return null;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("GumLab: " + e.Message);
            return null;
        }
    }

    /// <summary>Prints the replay's summary (standard output when it completed, standard error when not) and gives its exit code.</summary>
    public static int Replay(ReplayResult result)
    {
        if (result.Errors.Count > 0) Console.Error.WriteLine($"GumLab: {result.Errors.Count} error(s) during the replay; the first: {result.Errors[0]}");
        if (result.Completed)
        {
            Console.WriteLine(result.Summary);
            return 0;
        }

        Console.Error.WriteLine("GumLab: " + result.Summary);
        return 1;
    }

    /// <summary>1 and a line on standard error when anything was logged as an error, else 0.</summary>
    public static int Errors(GameHost host)
    {
        if (host.ErrorCount == 0) return 0;
        Console.Error.WriteLine($"GumLab: {host.ErrorCount} error(s) during the run; the first: {host.Errors.First()}");
        return 1;
    }
}
