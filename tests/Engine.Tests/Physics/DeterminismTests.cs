/*
 * Runs a fixed physics scene in two separate child processes and compares the printed results, so
 * state left over in one process cannot hide a difference. RunChild starts the test assembly
 * itself through the dotnet host with HASH_COMMAND and returns the trimmed output. A second test
 * runs the scene in this process to show that it has enough motion and contact for equal hashes to
 * mean something.
 */
using System.Diagnostics;

namespace GumLab.Engine.Tests.PhysicsLayer;

public class DeterminismTests
{
    private static string RunChild()
    {
        string assembly = typeof(TestProgram).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        info.ArgumentList.Add(TestProgram.HASH_COMMAND);
        using Process process = Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the child process did not finish");
        Assert.True(process.ExitCode == 0, $"child failed ({process.ExitCode}): {error}");
        return output.Trim();
    }

    [Fact]
    public void FixedScene_SteppedSixHundredFrames_GivesTheSameStateHashInTwoProcesses()
    {
        string first = RunChild();
        string second = RunChild();

        // Two empty or malformed outputs would also be equal, so the shape is checked first.
        Assert.Matches("^[0-9A-F]{16} [0-9]+$", first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void FixedScene_IsNotTrivial_BodiesMoveAndTouch()
    {
        (ulong hash, int contacts, float travelled) = DeterminismScene.Run(240);
        Assert.NotEqual(0UL, hash);
        Assert.True(contacts > 10, $"only {contacts} contacts");
        Assert.True(travelled > 1f, $"the first ball moved only {travelled}");
    }
}
