using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zintero.Platform.Storage;

/// <summary>
/// Secrets encrypted with AES-GCM in a per-user file; the key sits in its own file. Both files are
/// readable by their owner only. A file that does not decrypt is moved aside, never used.
/// </summary>
public sealed class FileSecureStorage : ISecureStorage
{
    private readonly string _dataPath;
    private readonly string _keyPath;
    private readonly ILogSink _log;
    private readonly Dictionary<string, string> _values = new();
    private byte[]? _key;
    // Set when the file is there but out of reach: a save would replace secrets we never saw.
    private bool _keepOffFile;

    public FileSecureStorage(string folder, ILogSink log)
    {
        _dataPath = Path.Combine(folder, "credentials.bin");
        _keyPath = Path.Combine(folder, "credentials.key");
        _log = log;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (AtomicFile.IsAccessFailure(e))
        {
            _log.Error($"The credential folder '{folder}' could not be made: {e.Message}");
            return;
        }
        Load();
    }

    public string? Read(string name) => _values.TryGetValue(name, out var v) ? v : null;
    public bool Has(string name) => _values.ContainsKey(name);

    // On a failed save the value stays readable for this run only; the caller learns it was not kept.
    public bool Write(string name, string value)
    {
        _values[name] = value;
        return Save($"The credential '{name}' could not be saved");
    }

    public void Delete(string name)
    {
        if (_values.Remove(name)) _ = Save($"The removal of the credential '{name}' could not be saved");
    }

    private byte[] Key()
    {
        if (_key is not null) return _key;
        if (File.Exists(_keyPath))
        {
            var k = File.ReadAllBytes(_keyPath);
            if (k.Length == 32) return _key = k;
        }
        // Kept only once it is on disk: a data file sealed with a key that was never saved could not
        // be opened again.
        var fresh = RandomNumberGenerator.GetBytes(32);
        AtomicFile.Write(_keyPath, fresh, ownerOnly: true);
        return _key = fresh;
    }

    private void Load()
    {
        if (!File.Exists(_dataPath)) return;
        try
        {
            var blob = File.ReadAllBytes(_dataPath);
            if (blob.Length < 28 || !File.Exists(_keyPath)) throw new CryptographicException("short or keyless");
            var nonce = blob.AsSpan(0, 12);
            var tag = blob.AsSpan(12, 16);
            var cipher = blob.AsSpan(28);
            var plain = new byte[cipher.Length];
            using var aes = new AesGcm(Key(), 16);
            aes.Decrypt(nonce, cipher, tag, plain);
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
            if (d is not null) foreach (var (k, v) in d) _values[k] = v;
        }
        catch (UnauthorizedAccessException e)
        {
            // Not damaged, only out of reach: leave it where it is, start empty, never write over it.
            _keepOffFile = true;
            _log.Error($"The credential file could not be opened: {e.Message}");
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException)
        {
            string aside = _dataPath + ".damaged";
            AtomicFile.SetAside(_dataPath, aside, _log, $"The credential file could not be read and was moved to '{aside}'");
        }
    }

    // The message names the entry, never its value; the old file stays as it was.
    private bool Save(string failure)
    {
        if (_keepOffFile)
        {
            _log.Error($"{failure}: the credential file could not be opened at start and is left as it is");
            return false;
        }
        try
        {
            WriteEncrypted();
            return true;
        }
        catch (Exception e) when (AtomicFile.IsAccessFailure(e))
        {
            _log.Error($"{failure}: {e.Message}");
            return false;
        }
    }

    private void WriteEncrypted()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(_values);
        var nonce = RandomNumberGenerator.GetBytes(12);
        var tag = new byte[16];
        var cipher = new byte[plain.Length];
        using (var aes = new AesGcm(Key(), 16)) aes.Encrypt(nonce, plain, cipher, tag);
        var blob = new byte[28 + cipher.Length];
        nonce.CopyTo(blob, 0);
        tag.CopyTo(blob, 12);
        cipher.CopyTo(blob, 28);
        AtomicFile.Write(_dataPath, blob, ownerOnly: true);
    }
}
