/*
 * Runs a game on autoplay and writes its time, level and completed count to the test output ten
 * times, 600 frames apart, then the last ten log entries; with no assertions, only an exception
 * fails it.
 */
using GumLab.Game.Tests.Support;
using Tessaron;
using Xunit.Abstractions;

namespace GumLab.Game.Tests.Scratch;

public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var host = GumLab.Boot.GameHost.Start(new GumLab.Boot.GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, Autoplay = true, RandomSeed = 1, LogToStandardError = false });
        for (int i = 0; i < 10; i++)
        {
            host.Step(600);
            output.WriteLine($"t={Time.time} scale={Time.timeScale} level={host.Level?.name} completed={host.Level?.CompletedCount} frame={Time.frameCount}");
        }
        foreach (var l in host.Logs.TakeLast(10)) output.WriteLine(l.Type + " " + l.Message);
    }
}
