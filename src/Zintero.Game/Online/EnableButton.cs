/*
 * Connects a form's input fields to the account requests and shows their outcome. signInWithEmail
 * and resetPassword check the input and start a request, whose answer arrives later as text in the
 * hub's returnMessage. Update reads that text each frame while a panel is open: empty means
 * waiting, "Success" means done, and other texts longer than 4 characters are a refusal.
 */
using Zintero.Game.Flow;
using Zintero.Game.Scenes;

namespace Zintero.Game.Online;

/// <summary>
/// A form's button. In name mode it is usable only while the name text is not empty; in e-mail
/// mode it signs in or asks for a password reset and follows the hub's <see cref="GameCentre.returnMessage"/>.
/// </summary>
public class EnableButton : Component
{
    /// <summary>
    /// Also placed in returnMessage by resetPassword, so it must stay longer than 4 characters and
    /// free of the word "Success" to be read as a refusal.
    /// </summary>
    public const string InvalidEmail = "Invalid email!";
    public const string ShortPassword = "Password must be at least 8 characters!";

    public Button? attachedButton;
    public InputField? onScreenText;
    public InputField? onScreenTextEntire;
    public InputField? email;
    public InputField? password;
    public InputField? emailReset;
    public bool isEmailOrPassword;
    public Text? errorMessage;
    public GameObject? signingInPanel;
    public GameObject? resetPasswordPanel;
    public GameObject? emailSent;

    protected override void Start()
    {
        attachedButton = GetComponent<Button>();
        // In name mode the button starts disabled until Update sees some text; in e-mail mode it
        // starts enabled and Update leaves it so.
        if (attachedButton is not null) attachedButton.interactable = isEmailOrPassword;
    }

    protected override void Update()
    {
        if (!isEmailOrPassword)
        {
            if (onScreenText is null) return;
            if (onScreenText.text.Length > 0) MakeInteractable();
            else MakeNotInteractable();
            return;
        }
        var hub = FindHub();
        if (hub is null) return;
        // Both panels read the same message, so an open sign-in panel takes it first.
        if (signingInPanel is { activeSelf: true })
        {
            string message = hub.returnMessage;
            ShowError(message);
            // Tested before the length, because "Success!" is itself longer than 4 characters. A
            // refusal closes only the waiting panel, and the button stays for another try.
            if (message.Contains("Success", StringComparison.Ordinal))
            {
                signingInPanel.SetActive(false);
                gameObject.SetActive(false);
            }
            else if (message.Length > 4)
            {
                signingInPanel.SetActive(false);
            }
        }
        else if (resetPasswordPanel is { activeSelf: true })
        {
            string message = hub.returnMessage;
            if (message.Contains("Success", StringComparison.Ordinal))
            {
                ShowError(message);
                // Cleared so that one answer is handled once; emailSent remains as the
                // confirmation.
                hub.returnMessage = "";
                emailSent?.SetActive(true);
            }
            else
            {
                // Every refusal of a reset reads the same, so it tells nobody which addresses exist.
                ShowError(message.Length > 4 ? InvalidEmail : message);
            }
        }
    }

    /// <summary>
    /// Called every frame while there is text, so the property is set only when it changes.
    /// </summary>
    public void MakeInteractable()
    {
        if (attachedButton is not null && !attachedButton.interactable) attachedButton.interactable = true;
    }

    public void MakeNotInteractable()
    {
        if (attachedButton is not null && attachedButton.interactable) attachedButton.interactable = false;
    }

    /// <summary>
    /// Takes the name from onScreenTextEntire, while Update watches onScreenText, so a name form
    /// needs both fields set.
    /// </summary>
    public void SavePlayerName()
    {
        if (onScreenTextEntire is not null) PlayerPrefs.SetString(PlayerRecord.PlayerName, onScreenTextEntire.text);
    }

    public void signInWithEmail()
    {
        string address = email?.text ?? "";
        string pass = password?.text ?? "";
        if (!IsAddress(address))
        {
            ShowError(InvalidEmail);
            return;
        }
        // Refuses 7 characters and accepts 8, in step with the ShortPassword text.
        if (pass.Length <= 7)
        {
            ShowError(ShortPassword);
            return;
        }
        signingInPanel?.SetActive(true);
        var hub = FindHub();
        // Pending from here: no earlier result may show while this request runs.
        if (hub is not null) hub.returnMessage = "";
        var menu = GameObject.FindWithTag(Tags.MainMenu)?.GetComponent<MainMenu>();
        // The hub logs in directly unless the menu has loginWithEmail set. In that case the menu
        // must hold the address and password before it continues, because AccountSystem raises
        // emailLoginFollowOn once the anonymous login is done.
        if (menu is null || !menu.loginWithEmail)
        {
            hub?.emailLogin(address, pass);
            return;
        }
        Debug.Log("Chilli Connect is null");
        menu.playerEmail = address;
        menu.playerPassword = pass;
        menu.CloseNameEntryPopUpEmailContinue2();
    }

    public void resetPassword()
    {
        var hub = FindHub();
        ShowError("");
        string address = emailReset?.text ?? "";
        if (IsAddress(address))
        {
            hub?.LookUpAccountSystem()?.resetPassword(address);
            return;
        }
        ShowError(InvalidEmail);
        // Update rewrites the error text from returnMessage each frame while the reset panel is
        // open, so without this line the error would be gone on the next frame.
        if (hub is not null) hub.returnMessage = InvalidEmail;
    }

    /// <summary>Holds "@" and is longer than 5 characters.</summary>
    public static bool IsAddress(string text) => text.Contains('@', StringComparison.Ordinal) && text.Length > 5;

    private void ShowError(string message)
    {
        if (errorMessage is null) return;
        errorMessage.gameObject.SetActive(true);
        errorMessage.text = message;
    }

    private static GameCentre? FindHub() => GameObject.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
}
