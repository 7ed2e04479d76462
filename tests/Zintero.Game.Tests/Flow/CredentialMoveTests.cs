/*
 * Checks that credentials found in the plain preferences store are moved to secure storage, and
 * that none is lost when the move fails. The first test runs a whole start on a prepared file; the
 * second calls MigrateCredentials directly, once with storage that cannot write and once after the
 * obstacle is gone. A credential may leave the plain store only once the secure one holds it.
 */
using Zintero.Game.Flow;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

public sealed class CredentialMoveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-credentials").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_start_moves_credentials_out_of_the_plain_store_for_good()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"strings":{"CCId":"id-1","CCSecret":"s3cret","email":"a@b.c"}}""");

        var host = GameHarness.Boot(SceneNames.MainMenu, dataFolder: _dir);

        var secure = host.Engine.SecureStorage;
        Assert.Equal(("id-1", "s3cret"), (secure.Read(PlayerRecord.CCId), secure.Read(PlayerRecord.CCSecret)));
        Assert.Equal("", PlayerRecord.ReadCredential(secure, PlayerRecord.password));
        // The first frame saved the plain store without them, so a later start finds nothing to move.
        var saved = new KeyValueStore(prefs, new MemoryLog());
        Assert.False(saved.HasKey(PlayerRecord.CCId) || saved.HasKey(PlayerRecord.CCSecret));
        Assert.Equal("a@b.c", saved.GetString(PlayerRecord.email));
    }

    [Fact]
    public void A_credential_the_secure_storage_cannot_keep_stays_in_the_plain_store_until_a_later_start()
    {
        string folder = Path.Combine(_dir, "secure");
        // A file at the folder's path keeps the folder from being created, so the first migration
        // cannot store anything.
        File.WriteAllText(folder, "a file where the credential folder should be");
        var log = new MemoryLog();
        var store = new KeyValueStore(null, log);
        store.SetString(PlayerRecord.CCSecret, "s3cret");

        PlayerRecord.MigrateCredentials(store, new FileSecureStorage(folder, log), log);

        Assert.Equal("s3cret", store.GetString(PlayerRecord.CCSecret));
        Assert.Contains(log.Lines, l => l.IsError && l.Text.Contains("stays in the plain store"));
        // The failure is logged, but the log must not contain the secret itself.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("s3cret"));

        File.Delete(folder);
        PlayerRecord.MigrateCredentials(store, new FileSecureStorage(folder, log), log);

        Assert.False(store.HasKey(PlayerRecord.CCSecret));
        // Reads through a new instance, so the value has to come from disk and not from the object
        // that wrote it.
        Assert.Equal("s3cret", new FileSecureStorage(folder, new MemoryLog()).Read(PlayerRecord.CCSecret));
    }
}
