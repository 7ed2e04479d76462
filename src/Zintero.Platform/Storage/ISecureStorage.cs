namespace Zintero.Platform.Storage;

/// <summary>Named secrets. Implementations never log values.</summary>
public interface ISecureStorage
{
    string? Read(string name);
    /// <summary>Stores the value; true only once it is kept where a restart will find it.</summary>
    bool Write(string name, string value);
    bool Has(string name);
    void Delete(string name);
}
