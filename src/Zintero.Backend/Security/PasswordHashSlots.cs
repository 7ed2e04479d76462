using Zintero.Backend.Api;

namespace Zintero.Backend.Security;

/// <summary>
/// Bounds the password hashing: each hash costs tens of milliseconds of CPU, so a flood of e-mail
/// logins would otherwise take every core from every other request. At most <c>slots</c> hashes run
/// at once and at most <c>queue</c> more wait; any further request is refused at once with
/// "Server Busy" rather than left to wait.
/// </summary>
public sealed class PasswordHashSlots : IDisposable
{
    private readonly PasswordHasher _hasher;
    private readonly SemaphoreSlim _running;
    private readonly int _limit;
    private int _inside;

    public PasswordHashSlots(PasswordHasher hasher, int slots, int queue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slots, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(queue);
        _hasher = hasher;
        _running = new SemaphoreSlim(slots, slots);
        _limit = slots + queue;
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
        return new PasswordHashSlot(_hasher, this);
    }

    public void Dispose() => _running.Dispose();

    internal void Leave()
    {
        _running.Release();
        Interlocked.Decrement(ref _inside);
    }
}
