namespace Zintero.Game;

/// <summary>
/// The keys that release extra pairs, move the spawn point, kill the board, print the grid, play the
/// garbage effect, fire a swap and turn the pair by letter. They exist to try things out and act only
/// when the host switches them on (the desktop's --dev-keys); a player's game ignores them.
/// </summary>
public static class DevelopmentKeys
{
    private static readonly HostStatic<bool> s_enabled = new(false);

    public static bool Enabled { get => s_enabled.Value; set => s_enabled.Value = value; }

    /// <summary>The key was pressed this frame, the development keys are on, and the menus did not take it.</summary>
    public static bool Pressed(KeyCode key) => Enabled && Input.GetKeyDown(key) && !Engine.Current.Events.Used(key);

    /// <summary>The key was released this frame, the development keys are on, and its press was not the menus'.</summary>
    public static bool Released(KeyCode key) => Enabled && Input.GetKeyUp(key) && !Engine.Current.Events.Used(key);
}
