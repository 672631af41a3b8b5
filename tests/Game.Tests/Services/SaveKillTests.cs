using System.Diagnostics;
using System.Text.Json;
using GumLab.Hosting;
using GumLab.Game.Tests.Support;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>
/// A game process saves its service data in a tight loop and is killed with SIGKILL at an arbitrary moment, again
/// and again: each time the settings file must read, and its save data must be no older than the last save the
/// process reported finished.
/// </summary>
public class SaveKillTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public const int ROUNDS = 50;

    [Fact]
    public void KilledWhileSaving_SaveDataStaysReadableAndNoOlderThanTheLastFinishedSave()
    {
        using var data = new TempDataFolder();
        string? dotnet = Environment.ProcessPath;
        Assert.NotNull(dotnet);
        var random = new System.Random(20261224);
        long lastFinished = -1;
        int killedMidSave = 0;
        for (int round = 0; round < ROUNDS; round++)
        {
            using var p = Process.Start(new ProcessStartInfo(dotnet!, ["exec", typeof(SaveWriterProcess).Assembly.Location])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
                Environment = { [SaveWriterProcess.VARIABLE] = data.Path },
            })!;
            // Let it finish at least one save of this round, then kill it somewhere in its loop.
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null && !line.StartsWith("saved ", StringComparison.Ordinal))
            {
            }

            Assert.NotNull(line);
            Thread.Sleep(random.Next(0, 40));
            p.Kill();
            p.WaitForExit();
            string last = line!;
            while ((line = p.StandardOutput.ReadLine()) is not null) last = line;
            if (last.StartsWith("saving ", StringComparison.Ordinal)) killedMidSave++;
            lastFinished = Math.Max(lastFinished, Finished(last));

            long onDisk = StoredCounter(data);
            Assert.True(onDisk >= lastFinished, $"round {round}: the save data went back from {lastFinished} to {onDisk}");
            Assert.False(File.Exists(data.Settings + ".corrupt"), $"round {round}: the settings file was torn");
            Assert.False(File.Exists(data.Settings + ".savedata.corrupt"), $"round {round}: the save data was torn");
        }

        output.WriteLine($"{ROUNDS} kills, {killedMidSave} between the start and the end of a save; last finished save {lastFinished}, on disk {StoredCounter(data)}");
        // Nearly all of the loop is spent saving, so most kills land in the middle of a save.
        Assert.True(killedMidSave > 0, "no kill landed while a save was being written");
    }

    /// <summary>The save number of a "saved N" line, the one before it for "saving N".</summary>
    private static long Finished(string line)
    {
        string[] parts = line.Split(' ');
        long n = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        return parts[0] == "saved" ? n : n - 1;
    }

    private static long StoredCounter(TempDataFolder data)
    {
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(data.Settings));
        string json = settings.RootElement.GetProperty(SystemService.SAVE_DATA_KEY).GetProperty("string").GetString()!;
        SystemService.SaveData saved = SystemService.SaveData.FromJson(json)!;
        return JsonSerializer.Deserialize<SaveWriterProcess.Counter>(saved.userData!, new JsonSerializerOptions { IncludeFields = true })!.N;
    }
}

/// <summary>The child process of the kill test: a game that saves its service data with a growing counter until it is killed.</summary>
public static class SaveWriterProcess
{
    public const string VARIABLE = "GUMLAB_SAVE_WRITER";

    public sealed class Counter
    {
        public long N;
        public string Padding = new('x', 2048);
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void MaybeRun()
    {
        string? folder = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(folder)) return;
        using GameHost host = GameHost.Start(new GameHostOptions { AssetsDirectory = GameFixture.FixtureAssets, ScenePath = null, DataDirectory = folder, LogToStandardError = false });
        using EngineRun.EnteredScope entered = host.Enter();
        var kit = new GameObject("Kit").AddComponent<CpiTestKit>();
        SystemService service = new GameObject("Service").AddComponent<SystemService>();
        service.ManualStart(kit, [new AbTestEntry(0, "Flag", ["on", "off"])], null);
        long n = service.LoadUserData<Counter>().N;
        while (true)
        {
            n++;
            Console.Out.WriteLine("saving " + n);
            Console.Out.Flush();
            service.SaveUserData(new Counter { N = n });
            Console.Out.WriteLine("saved " + n);
            Console.Out.Flush();
        }
    }
}
