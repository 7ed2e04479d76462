/*
 * Plays the first start through the real menu: fields are filled and buttons clicked on headless
 * hosts, while one backend per test answers over HTTP. InitializeAsync starts the backend, Device
 * builds a host with its own client, and Until steps frames until an answer shows in the scene.
 * The small lookup helpers find the live scene objects afresh on each call, so they work only once
 * the main menu is loaded.
 */
using Zintero.Backend;
using Zintero.Game;
using Zintero.Game.Flow;
using Zintero.Game.Online;
using Zintero.Game.Scenes;
using Zintero.Platform.Backend;

namespace Zintero.Desktop.Tests;

/// <summary>
/// The first start end to end: the real menu scene, headless, each "data folder" its own host,
/// against one real backend over HTTP on loopback.
/// </summary>
public sealed class FirstStartOverHttpTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-firststart-").FullName;
    private BackendServer? _server;
    /// <summary>
    /// Collects the clients that Device makes, since the tests do not dispose of them themselves.
    /// </summary>
    private readonly List<HttpBackendClient> _clients = new();

    public async Task InitializeAsync() =>
        _server = await BackendServer.StartAsync(new BackendOptions { DatabasePath = Path.Combine(_dir, "backend.db") });

    /// <summary>
    /// The order matters: clients close before the server they talk to, and the folder goes last
    /// because the server's database lies in it. The server is null if its start failed.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A device with its own saved data, consent given, on the shared backend.</summary>
    private HeadlessHost Device(string name = "")
    {
        var host = new HeadlessHost(GameStart.Prepare);
        // The client gets this host's main-thread queue, so its answers depend on the host being
        // stepped.
        var client = new HttpBackendClient(_server!.BaseAddress, host.Engine.MainThread);
        _clients.Add(client);
        host.Engine.Backend = client;
        // Saved values must be in the store before the menu scene loads and reads them.
        host.Engine.Store.SetString(PlayerRecord.AcceptedPolicy, "YES");
        if (name.Length > 0) host.Engine.Store.SetString(PlayerRecord.PlayerName, name);
        host.LoadScene(SceneNames.MainMenu);
        host.Step(3);
        return host;
    }

    // Real answers take real time: step the frames while they arrive.
    private static void Until(HeadlessHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(2);
        }
        // Asks the condition once more, because the loop also ends at the deadline; a failure
        // prints the host's log.
        Assert.True(done(), "timed out; the log:\n" + string.Join("\n", host.Log.Lines.Select(l => l.Text)));
    }

    private static MainMenu Menu(HeadlessHost h) => h.FindWithTag(Tags.MainMenu)!.GetComponent<MainMenu>()!;
    private static GameCentre Hub(HeadlessHost h) => h.FindWithTag(Tags.GameCentre)!.GetComponent<GameCentre>()!;
    private static AccountSystem Account(HeadlessHost h) => Hub(h).LookUpAccountSystem()!;
    private static string Said(HeadlessHost h) => Account(h).cclp!.infoText!.text;

    private static void SignInByEmail(HeadlessHost h, string email, string password)
    {
        h.FindByName("EmailField")!.GetComponent<InputField>()!.text = email;
        h.FindByName("PasswordField")!.GetComponent<InputField>()!.text = password;
        h.Click(h.FindByName("SignInButton")!);
    }

    [Fact]
    public void A_player_made_anonymously_attaches_an_address_and_a_second_device_signs_in_as_the_same_player()
    {
        var first = Device();
        Menu(first).popTextEntryTextObject!.text = "Roller";
        first.Step();
        first.Click(first.FindByName("ContinueButton")!);
        Until(first, () => Hub(first).playerLoggedIn);
        Assert.Equal("Welcome Roller", Said(first));
        string id = first.SecureStorage.Read(PlayerRecord.CCId)!;
        Assert.Equal(id, Account(first).m_chilliId);
        // The menu must have finished fetching the player's details before the options are opened.
        Until(first, () => !Menu(first).getPlayerDetails);

        first.Click(first.FindByName("OptionsButton")!);
        first.Click(first.FindByName("EmailLinkButton")!);
        SignInByEmail(first, "roller@example.com", "rolling-stone");
        // The message starts empty, so any text means that the service has answered; the next line
        // checks which answer it was.
        Until(first, () => Hub(first).returnMessage.Length > 0);
        Assert.Equal("Success!", Hub(first).returnMessage);

        var second = Device();
        second.Click(second.FindByName("EmailButton")!);
        SignInByEmail(second, "roller@example.com", "rolling-stone");
        Until(second, () => Hub(second).returnMessage.Length > 0);
        Assert.Equal("Success!", Hub(second).returnMessage);
        // The session now runs as the first device's player, although this device signed in with
        // an id of its own.
        Assert.Equal(id, Account(second).m_chilliId);
        // The second device made a player of its own first, and keeps it for later starts.
        Assert.NotEqual(id, second.SecureStorage.Read(PlayerRecord.CCId));
    }

    [Theory]
    [InlineData("wrong password", "roller@example.com", "not-the-password")]
    [InlineData("unknown address", "nobody@example.com", "rolling-stone")]
    public void A_refused_email_login_shows_the_service_text(string situation, string email, string password)
    {
        var owner = Device("Owner");
        Until(owner, () => Hub(owner).playerLoggedIn);
        // Gives the owner the address that the first case tries with a wrong password; the second
        // case uses an address that no player has.
        owner.Engine.Backend.SetEmailAndPassword("roller@example.com", "rolling-stone", () => { }, e => Assert.Fail(e.Description));

        var other = Device("Other");
        Until(other, () => Hub(other).playerLoggedIn);
        // Set by hand so that the form, which attaches an address in the test above, is used here
        // to log in.
        Account(other).playerEmailExists = true;
        other.Click(other.FindByName("OptionsButton")!);
        other.Click(other.FindByName("EmailLinkButton")!);
        SignInByEmail(other, email, password);
        Until(other, () => Hub(other).returnMessage.Length > 0);
        // Uses True rather than Equal so that a failure names the situation as well as the
        // message.
        Assert.True(Hub(other).returnMessage == "Login Failed", situation + ": " + Hub(other).returnMessage);
        Assert.Equal("Login Failed", other.FindByName("Message")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_taken_name_shows_the_service_text_and_asks_again()
    {
        var first = Device("Roller");
        Until(first, () => Hub(first).playerLoggedIn);

        // Differs from "Roller" only in case, so the test also shows that names are compared
        // without regard to it.
        var second = Device("roller");
        Until(second, () => Said(second).Length > 0);
        Assert.Equal("USERNAME TAKEN\nPlease try another name.", Said(second));
        Assert.NotNull(second.FindByName("EnterNamePopUp"));
        Assert.False(Hub(second).playerLoggedIn);
    }
}
