/*
 * Tests a backend client that holds requests until Use gives it a client to pass them to. The
 * tests drain the main-thread queue by hand, so they decide when answers may arrive.
 */
using Zintero.Platform.Backend;

namespace Zintero.Desktop.Tests;

public sealed class PendingBackendClientTests
{
    [Fact]
    public void Requests_made_before_the_service_is_up_wait_and_then_reach_it_in_order()
    {
        var queue = new MainThreadQueue();
        var service = new InMemoryBackend();
        var pending = new PendingBackendClient();
        var answers = new List<string>();

        pending.CreatePlayer("Amber", p => answers.Add(p.PlayerId), e => answers.Add("error " + e.Code));
        pending.CreatePlayer("Basalt", p => answers.Add(p.PlayerId), e => answers.Add("error " + e.Code));
        // Draining before Use proves that a held request gives neither an answer nor an error.
        queue.Drain();
        Assert.Empty(answers);
        Assert.Empty(service.Players);

        pending.Use(service.Connect(queue));
        queue.Drain();
        Assert.Equal(["Amber", "Basalt"], service.Players.Select(p => p.UserName));
        // Equal sequences show that each answer reached its own caller in the order of asking.
        Assert.Equal(service.Players.Select(p => p.Id), answers);
    }

    [Fact]
    public void Offline_while_the_service_is_late_and_on_the_service_once_it_is_up()
    {
        var queue = new MainThreadQueue();
        var service = new InMemoryBackend();
        var pending = new PendingBackendClient();
        var answers = new List<string>();

        pending.CreatePlayer(null, _ => answers.Add("created"), e => answers.Add("error " + e.Code));
        // The held request goes to the offline client, which fails it.
        pending.Use(new OfflineBackendClient(queue));
        queue.Drain();
        Assert.Equal(["error " + BackendError.ConnectionFailed], answers);

        // Use may be called again: the new request succeeds, while the failed one is not repeated,
        // so one player exists.
        pending.Use(service.Connect(queue));
        pending.CreatePlayer(null, _ => answers.Add("created"), e => answers.Add("error " + e.Code));
        queue.Drain();
        Assert.Equal(["error " + BackendError.ConnectionFailed, "created"], answers);
        Assert.Single(service.Players);
    }
}
