namespace Zintero.Backend.Security;

/// <summary>
/// One held hashing slot: the only way to the hasher from a request. Each hash runs on one of the
/// hashing threads and the request awaits it. Disposing the slot frees it.
/// </summary>
public sealed class PasswordHashSlot : IDisposable
{
    private readonly PasswordHashSlots _owner;
    private int _left;

    internal PasswordHashSlot(PasswordHashSlots owner)
    {
        _owner = owner;
    }

    public Task<string> HashAsync(string password) => RunAsync(h => h.Hash(password));
    public Task<bool> VerifyAsync(string password, string stored) => RunAsync(h => h.Verify(password, stored));
    public Task VerifyNothingAsync(string password) => RunAsync(h =>
    {
        h.VerifyNothing(password);
        return true;
    });

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _left, 1) == 0)
            _owner.Leave();
    }

    private Task<T> RunAsync<T>(Func<PasswordHasher, T> work)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _left) != 0, this);
        return _owner.RunAsync(work);
    }
}
