using System.Collections.Concurrent;
using Zintero.Backend.Api;

namespace Zintero.Backend.Security;

/// <summary>
/// Bounds the password hashing: each hash costs tens of milliseconds of CPU, so a flood of e-mail
/// logins would otherwise take every core from every other request. At most <c>slots</c> hashes run
/// at once and at most <c>queue</c> more wait; any further request is refused at once with
/// "Server Busy" rather than left to wait.
/// <para>
/// The hashes run on threads of their own, one per slot, below the request threads' priority: on a
/// busy core pages, posts and secret logins run first and hashing takes what is left over (with
/// the hashes on request threads, one core flooded with e-mail logins answered everything else
/// 10-30 times slower).
/// </para>
/// </summary>
public sealed class PasswordHashSlots : IDisposable
{
    /// <summary>Nice steps below the request threads; Linux caps the result at 19.</summary>
    private const int HashingNice = 10;

    private readonly PasswordHasher _hasher;
    private readonly SemaphoreSlim _running;
    private readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> _hashes = [];
    private readonly Thread[] _threads;
    private readonly int _limit;
    private int _inside;

    public PasswordHashSlots(PasswordHasher hasher, int slots, int queue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slots, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(queue);
        _hasher = hasher;
        _running = new SemaphoreSlim(slots, slots);
        _limit = slots + queue;
        _threads = new Thread[slots];
        for (int i = 0; i < slots; i++)
        {
            _threads[i] = new Thread(HashLoop) { IsBackground = true, Name = "Password hash", Priority = ThreadPriority.Lowest };
            _threads[i].Start();
        }
    }

    /// <summary>Hashes running or waiting now.</summary>
    public int Taken => Volatile.Read(ref _inside);

    /// <summary>
    /// Waits for a slot; the request is refused with "Server Busy" when the queue is full. Take the
    /// slot before counting a login attempt, so a refusal here costs the caller no guess.
    /// </summary>
    public async Task<PasswordHashSlot> EnterAsync(CancellationToken cancellation)
    {
        if (Interlocked.Increment(ref _inside) > _limit)
        {
            Interlocked.Decrement(ref _inside);
            throw new ApiException(ApiError.ServerBusy);
        }
        try
        {
            await _running.WaitAsync(cancellation);
        }
        catch
        {
            Interlocked.Decrement(ref _inside);
            throw;
        }
        return new PasswordHashSlot(this);
    }

    /// <summary>Lets every hash handed over finish, then stops the hashing threads.</summary>
    public void Dispose()
    {
        _hashes.CompleteAdding();
        foreach (var thread in _threads)
            thread.Join();
        _hashes.Dispose();
        _running.Dispose();
    }

    /// <summary>Runs <paramref name="work"/> on a hashing thread; the caller's continuation runs back on the thread pool.</summary>
    internal async Task<T> RunAsync<T>(Func<PasswordHasher, T> work)
    {
        T result = default!;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _hashes.Add((() => result = work(_hasher), done));
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PasswordHashSlots));
        }
        await done.Task;
        return result;
    }

    internal void Leave()
    {
        _running.Release();
        Interlocked.Decrement(ref _inside);
    }

    private void HashLoop()
    {
        ThreadNice.Lower(HashingNice);
        foreach (var (work, done) in _hashes.GetConsumingEnumerable())
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }
}
