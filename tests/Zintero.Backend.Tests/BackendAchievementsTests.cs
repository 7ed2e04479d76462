/*
 * Drives the platform's achievement service through the real HTTP client against a test backend,
 * from before login to reading a report back. The client is built on the queue of a
 * MainThreadFrames, through which the test also makes each callback-style call and gets its
 * result.
 */
using Zintero.Platform.Backend;
using Zintero.Platform.Services;

namespace Zintero.Backend.Tests;

public abstract class BackendAchievementsTests(DatabaseKind database)
{
    public sealed class OnSqlite() : BackendAchievementsTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : BackendAchievementsTests(DatabaseKind.Postgres);

    [DatabaseFact]
    public async Task The_platform_service_over_the_game_client_signs_in_with_the_player_and_keeps_its_reports()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var frames = new MainThreadFrames();
        using var client = new HttpBackendClient(backend.Server.BaseAddress, frames.Queue);
        var service = new BackendAchievements(() => client);

        // Nobody is logged in yet, so the service reports false through its callback. The same
        // call must give true once the client has logged in.
        Assert.False(frames.Succeeds<bool>((ok, _) => service.Authenticate(ok)));
        var created = frames.Succeeds<CreatedPlayer>((ok, fail) => client.CreatePlayer("Ach Ann", ok, fail));
        frames.Succeeds<LoginResult>((ok, fail) => client.LogInWithSecret(created.PlayerId, created.PlayerSecret, ok, fail));

        Assert.True(frames.Succeeds<bool>((ok, _) => service.Authenticate(ok)));
        Assert.Equal(new PlatformUser("Ach Ann", created.PlayerId, false), service.LocalUser);
        Assert.True(frames.Succeeds<bool>((ok, _) => service.ReportProgress("ZINTERO_ACH_0017", 100, ok)));
        // A refused report also arrives as false, and the list below must still show 100.
        Assert.False(frames.Succeeds<bool>((ok, _) => service.ReportProgress("ZINTERO_ACH_0017", 140, ok)));

        var held = Assert.Single(frames.Succeeds<IReadOnlyList<PlatformAchievement>>((ok, _) => service.LoadAchievements(ok)));
        Assert.Equal(("ZINTERO_ACH_0017", 100.0, true), (held.Id, held.PercentCompleted, held.Completed));
    }
}
