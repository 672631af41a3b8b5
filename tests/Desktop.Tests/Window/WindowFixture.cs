using System.Collections.Concurrent;

namespace GumLab.Desktop.Tests.Window;

/// <summary>
/// One window for the window tests, owned by a thread of its own: the graphics context belongs to the thread that
/// made it, and tests may run on any thread. The window is only opened when a display is there (without one,
/// opening it would end the test process).
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread? thread;
    private WindowHost? host;

    public WindowFixture()
    {
        if (!DisplayFactAttribute.DisplayAvailable) return;
        var opened = new ManualResetEventSlim();
        Exception? failure = null;
        thread = new Thread(() =>
        {
            try
            {
                host = WindowHost.Open(WIDTH, HEIGHT, "GumLab window tests");
            }
            catch (Exception e)
            {
                failure = e;
            }

            opened.Set();
            foreach (Action item in work.GetConsumingEnumerable()) item();
            host?.Dispose();
        })
        {
            Name = "GumLab window",
            IsBackground = true,
        };
        thread.Start();
        opened.Wait();
        if (failure is not null) throw new InvalidOperationException("The test window did not open.", failure);
    }

    /// <summary>Runs <paramref name="job"/> on the window's thread and returns its result (or throws its exception).</summary>
    public T Run<T>(Func<WindowHost, T> job)
    {
        if (host is null) throw new InvalidOperationException(DisplayFactAttribute.NO_DISPLAY);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(job(host));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<WindowHost> job) => Run(h =>
    {
        job(h);
        return true;
    });

    public void Dispose()
    {
        work.CompleteAdding();
        thread?.Join(TimeSpan.FromSeconds(10));
        work.Dispose();
    }
}

[CollectionDefinition(NAME)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string NAME = "Window";
}
