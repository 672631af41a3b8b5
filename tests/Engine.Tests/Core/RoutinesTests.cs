namespace GumLab.Engine.Tests.Core;

public class RoutinesTests
{
    private static async Task FailAfterAFrame(TaskCompletionSource gate, Exception error)
    {
        await gate.Task;
        throw error;
    }

    [Fact]
    public void Forget_RoutineThatFailsLater_LogsItsErrorAsAnException_AndIgnoresCancellation()
    {
        using var rig = new SceneRig();
        var logged = new List<(string message, LogType type)>();
        Debug.WriteToStandardError = false;
        Application.logMessageReceived += (message, _, type) => logged.Add((message, type));

        var failing = new TaskCompletionSource();
        var cancelled = new TaskCompletionSource();
        Routines.Forget(FailAfterAFrame(failing, new InvalidOperationException("listener broke")));
        Routines.Forget(FailAfterAFrame(cancelled, new OperationCanceledException()));
        Routines.Forget(Task.FromException(new ArgumentException("failed at once")));
        Assert.Single(logged);

        failing.SetResult();
        cancelled.SetResult();

        Assert.Equal(2, logged.Count);
        Assert.All(logged, l => Assert.Equal(LogType.Exception, l.type));
        Assert.Contains(logged, l => l.message == "ArgumentException: failed at once");
        Assert.Contains(logged, l => l.message == "InvalidOperationException: listener broke");
    }
}
