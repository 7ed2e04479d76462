namespace Zintero.Backend.Security;

/// <summary>One held hashing slot: the only way to the hasher from a request. Disposing it frees the slot.</summary>
public sealed class PasswordHashSlot : IDisposable
{
    private readonly PasswordHasher _hasher;
    private PasswordHashSlots? _owner;

    internal PasswordHashSlot(PasswordHasher hasher, PasswordHashSlots owner)
    {
        _hasher = hasher;
        _owner = owner;
    }

    public string Hash(string password) => _hasher.Hash(password);
    public bool Verify(string password, string stored) => _hasher.Verify(password, stored);
    public void VerifyNothing(string password) => _hasher.VerifyNothing(password);

    public void Dispose()
    {
        Interlocked.Exchange(ref _owner, null)?.Leave();
    }
}
