/*
 * Drives the menu's e-mail form through clicks, typing and key presses on a headless host, then
 * reads the outcome from widgets, the hub's returnMessage, the in-memory backend and the store.
 * Most tests go through SignedIn, OpenForm and SignInWith in that order, because Named throws for
 * an object that is not active yet. Backend replies are picked up while the host steps, so a check
 * placed before Settle sees the pending state and one after it sees the result. The hub's
 * returnMessage serves as a mailbox: the form and the reset panel watch it, and some tests write
 * to it directly instead of going through the backend.
 */
using Zintero.Game.Flow;
using Zintero.Game.Online;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Online;

/// <summary>The e-mail form, the reset panel, the signing-in label and the keyboard bridge.</summary>
public class EmailFormTests
{
    /// <summary>
    /// The callback runs before the scene loads, which makes it the place to seed backend players.
    /// The settling frames let the start-up sign-in finish, so later calls and ids belong to the
    /// test's own actions.
    /// </summary>
    private static MenuHost SignedIn(Action<HeadlessHost>? before = null)
    {
        var m = MenuHost.Boot("Marble", before: before);
        m.Settle();
        return m;
    }

    /// <summary>
    /// The options pop-up has to open first, since the link button cannot be found while its parent
    /// is inactive.
    /// </summary>
    private static void OpenForm(MenuHost m)
    {
        m.Click("OptionsButton");
        m.Click("EmailLinkButton");
    }

    /// <summary>
    /// Assigns the texts directly, so no focus or key handling takes part, and does not step after
    /// the click, which lets a caller inspect the pending state.
    /// </summary>
    private static void SignInWith(MenuHost m, string email, string password)
    {
        m.Named("EmailField").GetComponent<InputField>()!.text = email;
        m.Named("PasswordField").GetComponent<InputField>()!.text = password;
        m.Click("SignInButton");
    }

    [Theory]
    [InlineData("a@b.c", "password1", EnableButton.InvalidEmail)]
    [InlineData("nobody.example.com", "password1", EnableButton.InvalidEmail)]
    [InlineData("a@b.cd", "passwor", EnableButton.ShortPassword)]
    public void Bad_details_are_refused_with_a_message_and_send_nothing(string email, string password, string message)
    {
        var m = SignedIn();
        // Counted after the start-up sign-in, whose calls are already in the list; an equal count
        // at the end means the form sent nothing.
        int calls = m.Backend.Calls.Count;
        OpenForm(m);
        SignInWith(m, email, password);
        m.Settle();
        Assert.Equal(message, m.Named("Message").GetComponent<Text>()!.text);
        Assert.Equal(calls, m.Backend.Calls.Count);
        Assert.False(m.Showing("SigningIn"));
    }

    [Fact]
    public void Linking_an_address_attaches_it_then_logs_in_and_a_second_device_signs_in_as_the_same_player()
    {
        var m = SignedIn();
        // Plants an old result, so that finding the mailbox empty after the click proves that
        // submitting clears it.
        m.Hub.returnMessage = "Success!";
        OpenForm(m);
        SignInWith(m, "pat@example.com", "password1");

        // Pending: the panel is up and no old result shows.
        Assert.True(m.Showing("SigningIn"));
        Assert.Equal("", m.Hub.returnMessage);
        m.Settle();

        var player = m.Backend.Players[0];
        Assert.Equal("pat@example.com", player.Email);
        Assert.Equal("Success!", m.Hub.returnMessage);
        Assert.False(m.Showing("EmailPasswordSignUp") || m.Showing("OptionsPopup"));
        Assert.Equal("pat@example.com", m.Store.GetString(PlayerRecord.email));
        // The password goes to secure storage only; the next check makes sure its key is absent
        // from the plain store.
        Assert.Equal("password1", m.Secret(PlayerRecord.password));
        Assert.False(m.Store.HasKey(PlayerRecord.password));
        Assert.Equal(1, m.Store.GetInt(PlayerRecord.emailLinked));
        Assert.False(m.Menu.emailLinkButton!.interactable);
        Assert.Equal("Linked", m.Menu.emailLinkText!.text);

        // Another device, same service: e-mail chosen at first start signs in to that player.
        var other = MenuHost.Boot("", before: h => h.Engine.Backend = m.Backend.Connect(h.Engine.MainThread));
        // With no stored name this is a first run, so the form is reached from this button and not
        // through the options.
        other.Click("EmailButton");
        SignInWith(other, "PAT@example.com", "password1");
        // Read before any further step, so the line was logged during boot or by the submit
        // itself; the sign-in still completes in the frames that follow.
        Assert.Contains("Chilli Connect is null", other.Host.InfoLines);
        other.Settle(20);
        Assert.Equal(player.Id, other.Account.m_chilliId);
        Assert.Equal("Success!", other.Hub.returnMessage);
        Assert.True(other.Showing("Modes"));
        // The account's name is now this device's, so its next start is no first run.
        Assert.Equal("Marble", other.Store.GetString(PlayerRecord.PlayerName));
        Assert.Equal("Marble", other.Menu.playerNameTextObject!.text);
    }

    [Theory]
    [InlineData("wrong-password", "pat@example.com", "Login Failed")]
    [InlineData("password1", "nobody@example.com", "Login Failed")]
    public void A_refused_email_login_shows_the_service_text_and_drops_the_panel(string password, string email, string text)
    {
        var m = SignedIn(h => h.Backend.AddPlayer("Pat", "pat@example.com", "password1"));
        // Makes the form log in straight away. Without the flag it would first try to attach the
        // address to the current player, as the linking test does.
        m.Account.playerEmailExists = true;
        OpenForm(m);
        SignInWith(m, email, password);
        m.Settle();
        // A wrong password and an unknown address give the same text, and the form stays open for
        // another try.
        Assert.Equal(text, m.Named("Message").GetComponent<Text>()!.text);
        Assert.False(m.Showing("SigningIn"));
        Assert.True(m.Showing("EmailPasswordSignUp"));
    }

    [Fact]
    public void An_address_taken_by_another_player_is_tried_as_a_login_next_frame()
    {
        // Pat already owns the address, so attaching it to Marble is refused and the login
        // fallback is reached.
        var m = SignedIn(h => h.Backend.AddPlayer("Pat", "pat@example.com", "password1"));
        OpenForm(m);
        SignInWith(m, "pat@example.com", "password1");
        m.Settle();
        // Only the last three calls count, as the start-up calls come before them: the refused
        // attach, the login with the same details, then the fetch of that player's data.
        Assert.Equal(["SetEmailAndPassword", "LogInWithEmail", "GetPlayerData"], m.Backend.Calls.TakeLast(3));
        Assert.Equal(m.Backend.Players.Single(p => p.UserName == "Pat").Id, m.Account.m_chilliId);
    }

    /// <summary>
    /// The exclamation mark separates the cases: "Oops!" takes the panel down, while "Oops" and an
    /// empty mailbox leave it up. After "Success!" the button is hidden as well, whereas a failure
    /// leaves it there for a retry.
    /// </summary>
    [Theory]
    [InlineData("Success!", false, false)]
    [InlineData("Oops!", false, true)]
    [InlineData("Oops", true, true)]
    [InlineData("", true, true)]
    public void The_sign_in_panel_follows_the_mailbox(string message, bool panelUp, bool buttonShown)
    {
        var m = SignedIn();
        OpenForm(m);
        // Kept as a reference, because a lookup by name would no longer find the button once it is
        // hidden.
        var button = m.Named("SignInButton");
        // The panel is still inactive, so it is reached by walking the transforms; Named would
        // throw.
        m.Menu.emailPasswordSignUp!.transform.Find("Panel")!.Find("SigningIn")!.gameObject.SetActive(true);
        m.Hub.returnMessage = message;
        m.Host.Step();
        Assert.Equal(panelUp, m.Showing("SigningIn"));
        Assert.Equal(buttonShown, button.activeSelf);
    }

    [Theory]
    [InlineData("pat@example.com", "Sent! Check your inbox.")]
    [InlineData("pat.example.com", EnableButton.InvalidEmail)]
    public void A_reset_sends_or_says_the_address_is_invalid(string address, string expected)
    {
        var m = SignedIn(h => h.Backend.AddPlayer("Pat", "pat@example.com", "password1"));
        OpenForm(m);
        m.Click("ForgotButton");
        m.Named("ResetEmailField").GetComponent<InputField>()!.text = address;
        m.Click("SendButton");
        m.Settle();
        // The sent case is recognised by EmailSent being up. Otherwise the message is looked up
        // beneath ResetPassword, so that the sign-in form's own Message object is not read by
        // mistake.
        string shown = m.Showing("EmailSent") ? "Sent! Check your inbox." : m.Named("ResetPassword").transform.Find("Message")!.GetComponent<Text>()!.text;
        Assert.Equal(expected, shown);

        // A refusal of any kind reads "Invalid email!".
        m.Hub.returnMessage = "Too Many Requests";
        m.Host.Step();
        Assert.Equal(EnableButton.InvalidEmail, m.Named("ResetPassword").transform.Find("Message")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Signing_in_label_cycles_every_fifth_of_a_second()
    {
        var m = SignedIn();
        // The label is inactive until a sign-in starts, hence the search through inactive objects.
        // It only runs once its ancestors are active too, so its grandparent is switched on as
        // well.
        var label = m.Menu.emailPasswordSignUp!.GetComponentInChildren<SigningInPopup>(includeInactive: true)!;
        label.gameObject.SetActive(true);
        label.transform.parent!.parent!.gameObject.SetActive(true);
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            m.Host.Step();
            // Stores a text only when it differs from the last one, so a text held over several
            // frames counts once. The count test comes first because an empty list has no last
            // element.
            if (seen.Count == 0 || seen[^1] != label.signingIn!.text) seen.Add(label.signingIn!.text);
        }
        // The fourth entry shows the wrap from three dots back to one.
        Assert.Equal(["Signing in.", "Signing in..", "Signing in...", "Signing in."], seen.Take(4));
    }

    [Fact]
    public void The_keyboard_bridge_copies_a_confirmed_entry_and_never_overwrites_typing()
    {
        var m = MenuHost.Boot("");
        var field = m.Named("NameField").GetComponent<InputField>()!;
        m.TypeInto("NameField", "Typed");
        m.Settle(3);
        Assert.Equal("Typed", field.text);

        var bridge = m.Menu.gameObject.AddComponent<OnScreenKeyboard>();
        m.Host.Step();
        bridge.ShowKeyboard();
        m.Host.Keyboard.Current!.Type("Cancelled");
        // Cancelling must discard the keyboard's text: the field keeps "Typed" and the bridge's
        // own text ends up empty.
        m.Host.Keyboard.Current.Cancel();
        m.Settle(2);
        Assert.Equal("Typed", field.text);
        Assert.Equal("", OnScreenKeyboardText(m));

        bridge.ShowKeyboard();
        Assert.False(m.Host.Keyboard.Requests[^1].Autocorrection);
        m.Host.Keyboard.Current!.Type("Pat");
        m.Host.Keyboard.Current.Confirm();
        m.Settle(2);
        // A confirmed entry does replace what the field held, unlike the cancelled one.
        Assert.Equal("Pat", field.text);
    }

    /// <summary>
    /// The text is a static member, so this host's engine is made current before it is read.
    /// </summary>
    private static string OnScreenKeyboardText(MenuHost m)
    {
        m.Host.Engine.MakeCurrent();
        return OnScreenKeyboard.keyboardText;
    }

    [Fact]
    public void Tab_walks_the_fields_Return_moves_on_and_submits_and_Escape_closes_the_top_form()
    {
        var m = SignedIn();
        OpenForm(m);
        var email = m.Named("EmailField").GetComponent<InputField>()!;
        var password = m.Named("PasswordField").GetComponent<InputField>()!;
        var events = m.Host.Engine.Events;

        m.Host.PressKey(KeyCode.Tab);
        Assert.Same(email, events.Focused);
        m.Host.Type("pat@example.com");
        // Return in a field that is not the last moves the focus on and submits nothing.
        m.Host.PressKey(KeyCode.Return);
        Assert.Same(password, events.Focused);
        // Past the last field Tab goes on to the form's buttons; Shift+Tab comes back.
        m.Host.PressKey(KeyCode.Tab);
        // A button is selected but not focused; only a text field counts as focused.
        Assert.Null(events.Focused);
        Assert.Equal("SignInButton", events.Selected!.gameObject.name);
        m.Host.KeyDown(KeyCode.Shift);
        m.Host.PressKey(KeyCode.Tab);
        // Shift must be released here, or the later key presses would still carry it.
        m.Host.KeyUp(KeyCode.Shift);
        Assert.Same(password, events.Focused);

        password.ActivateInputField();
        // Five characters are too few, so the short-password message proves that Return in the
        // last field submitted the form.
        m.Host.Type("short");
        m.Host.Step();
        m.Host.PressKey(KeyCode.Return);
        Assert.Equal(EnableButton.ShortPassword, m.Named("Message").GetComponent<Text>()!.text);

        // Each Escape closes one layer: the form first, then the options pop-up beneath it.
        m.Host.PressKey(KeyCode.Escape);
        Assert.False(m.Showing("EmailPasswordSignUp"));
        Assert.True(m.Showing("OptionsPopup"));
        m.Host.PressKey(KeyCode.Escape);
        Assert.False(m.Showing("OptionsPopup"));
    }

    /// <summary>
    /// Escape closes other forms, but a first run has no player name yet, so this one has to stay
    /// until a name is given.
    /// </summary>
    [Fact]
    public void Escape_leaves_the_first_start_name_entry_up()
    {
        var m = MenuHost.Boot("");
        m.Host.PressKey(KeyCode.Escape);
        Assert.True(m.Showing("EnterNamePopUp"));
    }
}
