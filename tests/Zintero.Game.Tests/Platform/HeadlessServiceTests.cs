namespace Zintero.Game.Tests.Platform;

public sealed class HeadlessServiceTests
{
    // The stand-ins answer as the real services do: never inside the call, always on a later frame,
    // so a game test sees the same order of events as a player would.
    public static TheoryData<string> Calls => new()
    {
        "backend", "advert initialise", "banner load", "banner load failure", "achievements sign-in",
        "achievements report", "Facebook initialise", "Facebook login",
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Completions_arrive_in_the_next_frame(string call)
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        // Counts completions. The assertions inside the callbacks run only if the callback does,
        // so the final count of 1 is also the proof that they ran.
        int arrived = 0;
        void Done() => arrived++;
        switch (call)
        {
            // The failure callback does nothing, so a failed creation leaves the count at 0 and
            // fails the test.
            case "backend": e.Backend.CreatePlayer(null, _ => Done(), _ => { }); break;
            case "advert initialise": e.Advertising.Initialise(Done); break;
            case "banner load": e.Advertising.CreateBanner("unit").Loaded += Done; break;
            case "banner load failure":
                // Set before the load below, which then ends in FailedToLoad with this message.
                host.Advertising.LoadError = "No fill";
                e.Advertising.CreateBanner("unit").FailedToLoad += message => { Assert.Equal("No fill", message); Done(); };
                break;
            case "achievements sign-in": e.Achievements.Authenticate(ok => { Assert.True(ok); Done(); }); break;
            case "achievements report": e.Achievements.ReportProgress("a", 100, ok => { Assert.False(ok); Done(); }); break;
            case "Facebook initialise": e.Facebook.Init(Done); break;
            case "Facebook login": e.Facebook.LogInWithReadPermissions(["email"], error => { Assert.NotNull(error); Done(); }); break;
        }
        // Loads the banner after its handlers are attached. The cases that make no banner have no
        // current one, and the call is skipped.
        host.Advertising.CurrentBanner?.Load([]);

        Assert.Equal(0, arrived);
        host.Step();
        Assert.Equal(1, arrived);
        // Further frames must not deliver the same completion again.
        host.Step(3);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void A_loaded_banner_shows_until_hidden_and_a_destroyed_one_never_again()
    {
        var host = new HeadlessHost();
        var banner = host.Engine.Advertising.CreateBanner("unit");
        banner.Load(["EMULATOR"]);
        // Held in a local because the host's CurrentBanner is null once the banner is destroyed.
        var seen = host.Advertising.CurrentBanner!;
        Assert.False(seen.IsShowing);
        host.Step();
        // The banner shows itself when its load completes, with no call to Show. Hide and Show
        // afterwards take effect at once, without a frame in between.
        Assert.True(seen.IsShowing);

        banner.Hide();
        Assert.False(seen.IsShowing);
        banner.Show();
        Assert.True(seen.IsShowing);

        banner.Destroy();
        banner.Show();
        Assert.False(seen.IsShowing);
        Assert.Null(host.Advertising.CurrentBanner);
    }

    [Fact]
    public void A_keyboard_entry_keeps_its_text_only_when_confirmed()
    {
        var host = new HeadlessHost();
        var first = host.Engine.Keyboard.Open(new KeyboardRequest(Autocorrection: false));
        Assert.True(host.Engine.Keyboard.Visible);
        host.Keyboard.Current!.Type("Zed");
        host.Keyboard.Current.Confirm();
        Assert.Equal((KeyboardStatus.Done, "Zed"), (first.Status, first.Text));
        Assert.False(host.Engine.Keyboard.Visible);

        var second = host.Engine.Keyboard.Open(new KeyboardRequest());
        host.Keyboard.Current!.Cancel();
        // Typing after the cancel must leave the closed entry as it is. Current still has to give
        // the cancelled keyboard here.
        host.Keyboard.Current.Type("late");
        Assert.Equal((KeyboardStatus.Canceled, ""), (second.Status, second.Text));
    }
}
