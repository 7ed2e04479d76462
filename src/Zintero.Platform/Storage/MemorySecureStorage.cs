/*
 * Keeps named secrets in a dictionary that lives only as long as the object. A repeated Write
 * replaces the value, and deleting an absent name does nothing.
 */
namespace Zintero.Platform.Storage;

public sealed class MemorySecureStorage : ISecureStorage
{
    private readonly Dictionary<string, string> _values = new();

    public string? Read(string name) => _values.TryGetValue(name, out var v) ? v : null;
    public bool Write(string name, string value)
    {
        _values[name] = value;
        return true;
    }
    public bool Has(string name) => _values.ContainsKey(name);
    public void Delete(string name) => _values.Remove(name);
}
