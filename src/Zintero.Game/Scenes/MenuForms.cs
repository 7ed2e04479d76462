/*
 * Builds the menu's two sign-in forms as hidden modals and stores each on the MainMenu, which
 * opens them later. The name entry confirms through the menu itself. The e-mail form instead puts
 * an EnableButton on its sign-in button, which holds the fields, the message label and the
 * handler. BuildEmailForm also calls BuildReset, which lays a password-reset panel over the same
 * form with a second EnableButton of its own.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Online;

namespace Zintero.Game.Scenes;

/// <summary>The name-entry pop-up with its sign-in choices, and the e-mail form with its password reset.</summary>
public static class MenuForms
{
    public const float NameErrorSeconds = 3f;

    public static void BuildNameEntry(Transform canvas, MainMenu menu)
    {
        var popup = Ui.Modal(canvas, "EnterNamePopUp", new Vector2(1040, 700), out var panel);
        Ui.Label(panel, "Title", "WHAT SHALL WE CALL YOU?", new Vector2(0, 270), new Vector2(960, 80), 56, Palette.Title, bold: true);
        Ui.Label(panel, "Hint", "Your name shows on the rankings. At least 3 characters.", new Vector2(0, 195), new Vector2(960, 50), 30, Palette.TextDim);
        var field = Ui.Field(panel, "NameField", "Type your name", new Vector2(0, 100), new Vector2(760, 100), fontSize: 46, characterLimit: 24);
        // One field fills both menu references here, and both EnableButton references below, so
        // replacing the field means changing all four.
        menu.popTextEntryTextObject = field;
        menu.enterNameFieldText = field;

        var error = Ui.Label(panel, "NameError", "Names need at least 3 characters.", new Vector2(0, 20), new Vector2(900, 44), 30, Color.Hex(0xFF7A7A));
        error.gameObject.SetActive(false);
        menu.enterNamePopUpError = error.gameObject;

        var ok = Ui.Button(panel, "ContinueButton", "CONTINUE", new Vector2(0, -80), new Vector2(520, 110), Palette.Endurance, menu.ConfirmName);
        var enable = ok.gameObject.AddComponent<EnableButton>();
        enable.onScreenText = field;
        enable.onScreenTextEntire = field;
        // Submitting the field calls ConfirmName directly, not through the button, so the button's
        // state plays no part on this path.
        field.onSubmit.AddListener(_ => menu.ConfirmName());

        Ui.Label(panel, "Or", "or sign in with", new Vector2(0, -175), new Vector2(600, 44), 30, Palette.TextDim);
        Ui.Button(panel, "FacebookButton", "FACEBOOK", new Vector2(-200, -265), new Vector2(360, 96), Color.Hex(0x3B5BA8), menu.CloseNameEntryPopUpFBContinue2, 36);
        Ui.Button(panel, "EmailButton", "E-MAIL", new Vector2(200, -265), new Vector2(360, 96), Palette.TimeAttack, menu.emailSignInFromStart, 36);
        // Escape leaves the name entry only while renaming: at first start it must be answered.
        Ui.Scope(popup.gameObject, first: field, back: menu.CloseTopForm, defaultButton: ok);
        popup.gameObject.SetActive(false);
        menu.enterNamePopUp = popup.gameObject;
    }

    public static void BuildEmailForm(Transform canvas, MainMenu menu)
    {
        var form = Ui.Modal(canvas, "EmailPasswordSignUp", new Vector2(1040, 760), out var panel);
        Ui.Label(panel, "Title", "SIGN IN WITH E-MAIL", new Vector2(0, 300), new Vector2(960, 80), 56, Palette.Title, bold: true);
        var email = Ui.Field(panel, "EmailField", "E-mail address", new Vector2(0, 180), new Vector2(800, 96));
        var password = Ui.Field(panel, "PasswordField", "Password (8 characters or more)", new Vector2(0, 60), new Vector2(800, 96), password: true, characterLimit: 128);
        var message = Ui.Label(panel, "Message", "", new Vector2(0, -30), new Vector2(900, 60), 30, Color.Hex(0xFF9A7A));

        // Made without a handler because the handler belongs to the EnableButton, which can only
        // be added once the button exists.
        var signIn = Ui.Button(panel, "SignInButton", "SIGN IN", new Vector2(0, -130), new Vector2(480, 110), Palette.Endurance);
        var enable = signIn.gameObject.AddComponent<EnableButton>();
        // Set on the sign-in and reset buttons but not on the name-entry one, which works from the
        // on-screen text instead.
        enable.isEmailOrPassword = true;
        enable.email = email;
        enable.password = password;
        enable.errorMessage = message;
        signIn.onClick.AddListener(enable.signInWithEmail);
        // Submitting the address moves on to the password, and submitting the password signs in,
        // so the form can be completed from the keyboard.
        email.onSubmit.AddListener(_ => password.ActivateInputField());
        password.onSubmit.AddListener(_ => enable.signInWithEmail());

        // The click is wired further down, since the reset panel it opens has not been built yet.
        Ui.Button(panel, "ForgotButton", "FORGOT PASSWORD?", new Vector2(-220, -270), new Vector2(400, 80), Palette.Neutral, null, 28);
        Ui.Button(panel, "CloseButton", "CLOSE", new Vector2(250, -270), new Vector2(300, 80), Palette.Neutral, () =>
        {
            // The pattern matches a missing hub as well as one whose player is not logged in. With
            // loginWithEmail set and no hub, closing therefore brings the name entry back; with a
            // logged-in player it only hides the form.
            form.gameObject.SetActive(false);
            // Closed at first start, the name entry is what is left to finish.
            if (menu.loginWithEmail && menu.gc is not { playerLoggedIn: true }) menu.TriggerNameEntryPopUp();
        }, 28);

        // As large as the form and made after its fields, so while shown it covers them and takes
        // their clicks.
        var signing = Ui.Panel(panel, "SigningIn", Vector2.zero, new Vector2(1040, 760), Color.Hex(0x2A1F63, 0.96f), cornerRadius: 36, blocksClicks: true);
        var label = Ui.Label(signing.transform, "Label", "Signing in.", Vector2.zero, new Vector2(800, 90), 56, Palette.TextLight, bold: true);
        signing.gameObject.AddComponent<SigningInPopup>().signingIn = label;
        signing.gameObject.SetActive(false);
        enable.signingInPanel = signing.gameObject;

        BuildReset(panel, menu, enable.errorMessage, out var reset);
        // Finds the button by its object name, so renaming "ForgotButton" above without changing
        // this string would throw while the menu is being built.
        panel.Find("ForgotButton")!.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            // Empties the hub's last message before the panel opens; without a hub there is
            // nothing to clear and the panel still opens.
            if (menu.gc is { } hub) hub.returnMessage = "";
            reset.SetActive(true);
        });

        // Going back runs the menu's CloseTopForm, not the CLOSE button's handler, so a change to
        // how the form closes has to consider both routes.
        Ui.Scope(form.gameObject, first: email, back: menu.CloseTopForm, defaultButton: signIn);
        form.gameObject.SetActive(false);
        menu.emailPasswordSignUp = form.gameObject;
    }

    /// <summary>
    /// Builds the reset panel as a child of the form's panel, so hiding the form hides it too. The
    /// formMessage parameter is the sign-in form's own label, passed in only so that BACK can clear
    /// it.
    /// </summary>
    private static void BuildReset(Transform form, MainMenu menu, Text? formMessage, out GameObject reset)
    {
        var panel = Ui.Panel(form, "ResetPassword", Vector2.zero, new Vector2(1040, 760), Color.Hex(0x2A1F63, 0.99f), cornerRadius: 36, blocksClicks: true);
        var t = panel.transform;
        Ui.Label(t, "Title", "RESET PASSWORD", new Vector2(0, 300), new Vector2(960, 80), 56, Palette.Title, bold: true);
        Ui.Label(t, "Hint", "We will send a link to set a new password.", new Vector2(0, 220), new Vector2(960, 50), 30, Palette.TextDim);
        var address = Ui.Field(t, "ResetEmailField", "E-mail address", new Vector2(0, 110), new Vector2(800, 96));
        var message = Ui.Label(t, "Message", "", new Vector2(0, 10), new Vector2(900, 60), 30, Color.Hex(0xFF9A7A));
        var send = Ui.Button(t, "SendButton", "SEND", new Vector2(0, -100), new Vector2(420, 110), Palette.Endurance);
        var sent = Ui.Label(t, "EmailSent", "Sent! Check your inbox.", new Vector2(0, -200), new Vector2(900, 60), 34, Palette.Endurance);
        sent.gameObject.SetActive(false);
        // Separate from the sign-in button's component: this one gets the reset address, its own
        // message label, the panel and the "Sent!" label, and no password field.
        var enable = send.gameObject.AddComponent<EnableButton>();
        enable.isEmailOrPassword = true;
        enable.emailReset = address;
        enable.errorMessage = message;
        enable.resetPasswordPanel = panel.gameObject;
        enable.emailSent = sent.gameObject;
        send.onClick.AddListener(enable.resetPassword);
        // Leaves everything as first built: the "Sent!" label hidden and both messages empty, so
        // neither an old result nor an old error is there when the player returns to either panel.
        var back = Ui.Button(t, "BackButton", "BACK", new Vector2(0, -290), new Vector2(300, 80), Palette.Neutral, () =>
        {
            sent.gameObject.SetActive(false);
            message.text = "";
            if (formMessage is not null) formMessage.text = "";
            panel.gameObject.SetActive(false);
        }, 28);
        Ui.Scope(panel.gameObject, first: address, back: menu.CloseTopForm, defaultButton: send);
        // Hidden only after everything is wired; the caller gets the object through the out
        // parameter and shows it from the forgot-password click.
        panel.gameObject.SetActive(false);
        reset = panel.gameObject;
    }
}
