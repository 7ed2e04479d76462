using Zintero.Platform.Backend;

namespace Zintero.Backend.Tests;

/// <summary>
/// Plays the engine's part for client tests: the thread that makes a call is the main thread, and
/// each frame drains the queue there. Every call is checked to complete exactly once, on that
/// thread, in a frame after the one that made it.
/// </summary>
public sealed class MainThreadFrames
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private int _frame;

    public MainThreadQueue Queue { get; } = new();

    public T Succeeds<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var (result, error) = Complete(call);
        Assert.True(error is null, $"expected success, got {error}");
        return result!;
    }

    public void Succeeds(Action<Action, Action<BackendError>> call) =>
        Succeeds<bool>((ok, fail) => call(() => ok(true), fail));

    public BackendError Fails<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var (result, error) = Complete(call);
        Assert.True(error is not null, $"expected an error, got {result}");
        return error!;
    }

    public BackendError Fails(Action<Action, Action<BackendError>> call) =>
        Fails<bool>((ok, fail) => call(() => ok(true), fail));

    /// <summary>Either outcome: the result, or the error.</summary>
    public (T? Result, BackendError? Error) Complete<T>(Action<Action<T>, Action<BackendError>> call)
    {
        int calledIn = _frame, completions = 0, mainThread = Environment.CurrentManagedThreadId;
        T? result = default;
        BackendError? error = null;
        void Arrived()
        {
            completions++;
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.True(_frame > calledIn, "completed in the frame that made the call");
        }

        call(r => { Arrived(); result = r; }, e => { Arrived(); error = e; });
        var deadline = DateTime.UtcNow + Patience;
        while (completions == 0 && DateTime.UtcNow < deadline)
            Frame();
        // A few more frames: a second completion would show up here.
        for (int i = 0; i < 3; i++)
            Frame();
        Assert.Equal(1, completions);
        return (result, error);
    }

    private void Frame()
    {
        _frame++;
        Queue.Drain();
        Thread.Sleep(1);
    }
}
