/*
 * Checks three desktop services without opening a window: the keyboard that builds an entry's text
 * from frame input, the analytics that post session starts, and the clean-up of pasted clipboard
 * text. The keyboard gets one hand-made frame at a time. The analytics test runs a real backend in
 * a temporary folder and awaits Pending before it reads the server's events, so that it judges
 * only finished sends.
 */
using Zintero.Backend;
using Zintero.Platform.Backend;

namespace Zintero.Desktop.Tests;

public sealed class DesktopServiceTests
{
    private static void DrainUntil(MainThreadQueue queue, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < deadline)
        {
            queue.Drain();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_desktop_keyboard_takes_typing_until_return_confirms_or_escape_cancels()
    {
        var keyboard = new DesktopKeyboard();
        var input = new InputState();
        // Keys are only added here, so clearing those of the frame before is left to BeginFrame,
        // which must come first.
        void Frame(string typed, params KeyCode[] keys)
        {
            input.BeginFrame();
            input.typedText = typed;
            foreach (var k in keys) input.keysDown.Add(k);
            keyboard.Feed(input);
        }

        var entry = keyboard.Open(new KeyboardRequest());
        Frame("Zedd");
        // Backspace takes "Zedd" to "Zed" and leaves the entry open; the Return below ends it with
        // that text.
        Frame("", KeyCode.Backspace);
        Assert.Equal((KeyboardStatus.Visible, "Zed"), (entry.Status, entry.Text));
        Frame("", KeyCode.Return);
        Assert.Equal((KeyboardStatus.Done, "Zed"), (entry.Status, entry.Text));
        Assert.False(keyboard.Visible);

        var cancelled = keyboard.Open(new KeyboardRequest("x"));
        // Text typed in the same frame as Escape still counts: "x" plus "y" gives "xy". The "z"
        // comes a frame after the end and must change nothing.
        Frame("y", KeyCode.Escape);
        Frame("z");
        Assert.Equal(KeyboardStatus.Canceled, cancelled.Status);
        Assert.Equal("xy", cancelled.Text);
    }

    [Fact]
    public async Task Desktop_analytics_sends_one_session_start_per_start_and_nothing_while_stopped()
    {
        string dataDir = Directory.CreateTempSubdirectory("zintero-analytics-").FullName;
        try
        {
            await using var server = await BackendServer.StartAsync(new BackendOptions { DatabasePath = Path.Combine(dataDir, "backend.db") });
            var (playerId, _) = await server.Services.Players.CreateAsync("Counted");
            var secure = new MemorySecureStorage();
            secure.Write("CCId", playerId);
            using var analytics = new BackendAnalytics(secure, "2.1.0", new MemoryLog());

            // Started before the backend is known: the event waits for it.
            analytics.Initialise();
            await analytics.Pending;
            Assert.Empty(server.Services.Events.All());
            analytics.BackendAddress = server.BaseAddress;
            await analytics.Pending;
            // A second Initialise without a Shutdown between must not count as a new start, so the
            // list below still holds one event.
            analytics.Initialise();
            await analytics.Pending;
            Assert.Equal([("session-start", playerId, "2.1.0")], server.Services.Events.All());

            analytics.Shutdown();
            // Setting the address is what released the waiting event above; done again while
            // stopped, it must release nothing.
            analytics.BackendAddress = server.BaseAddress;
            await analytics.Pending;
            Assert.Single(server.Services.Events.All());

            analytics.Initialise();
            await analytics.Pending;
            Assert.Equal(2, server.Services.Events.All().Count);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("pat@example.com", "pat@example.com")]
    [InlineData("first line\r\nsecond line", "first line")]
    [InlineData("tab\tand\u0007bell", "tabandbell")]
    public void A_paste_types_the_clipboards_first_line_without_control_characters(string? clipboard, string typed) =>
        Assert.Equal(typed, RaylibInput.PastedLine(clipboard));

    [Fact]
    public void A_paste_is_cut_at_256_characters() => Assert.Equal(256, RaylibInput.PastedLine(new string('x', 5000)).Length);
}
