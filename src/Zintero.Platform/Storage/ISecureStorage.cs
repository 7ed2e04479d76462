namespace Zintero.Platform.Storage;

/// <summary>Named secrets. Implementations never log values.</summary>
public interface ISecureStorage
{
    string? Read(string name);
    void Write(string name, string value);
    bool Has(string name);
    void Delete(string name);
}
