/*
 * Checks what BackendConnection.OpenAsync does when given no address: it starts a service inside
 * the process, or leaves the client null and logs one error if that fails. Client callbacks arrive
 * through a MainThreadQueue, which the test drains itself in place of a game loop.
 */
using Zintero.Platform.Backend;

namespace Zintero.Desktop.Tests;

public sealed class BackendConnectionTests
{
    [Fact]
    public async Task Without_an_address_a_service_starts_inside_with_its_database_in_the_data_folder()
    {
        string dataDir = Directory.CreateTempSubdirectory("zintero-backend-").FullName;
        var queue = new MainThreadQueue();
        var log = new MemoryLog();
        // The inner block closes the connection, and with it the service, before the folder
        // holding its database is deleted.
        await using (var connection = await BackendConnection.OpenAsync(null, dataDir, queue, log))
        {
            Assert.NotNull(connection.Client);
            Assert.True(File.Exists(Path.Combine(dataDir, "backend.db")));

            CreatedPlayer? created = null;
            BackendError? error = null;
            connection.Client!.CreatePlayer(null, p => created = p, e => error = e);
            // The callbacks run only while the queue is drained, so blocking on the reply would
            // never end. The deadline turns a lost reply into a failed assertion.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (created is null && error is null && DateTime.UtcNow < deadline)
            {
                queue.Drain();
                Thread.Sleep(5);
            }
            Assert.Null(error);
            Assert.False(string.IsNullOrEmpty(created?.PlayerId));
        }
        Assert.Contains(log.Lines, l => !l.IsError && l.Text.StartsWith("Game backend running at http://127.0.0.1:", StringComparison.Ordinal));
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public async Task A_service_that_cannot_start_leaves_the_game_offline_with_one_error_line()
    {
        // A file where the data folder should be: the database cannot be made.
        string notAFolder = Path.GetTempFileName();
        var log = new MemoryLog();
        await using var connection = await BackendConnection.OpenAsync(null, notAFolder, new MainThreadQueue(), log);

        Assert.Null(connection.Client);
        var line = Assert.Single(log.Lines);
        Assert.True(line.IsError);
        Assert.StartsWith("The game backend could not start; playing offline", line.Text);
        File.Delete(notAFolder);
    }
}
