namespace Zintero.Game.Online;

/// <summary>How the player's latest completed login was made.</summary>
public enum LoginKind
{
    /// <summary>With the device's own player id and secret.</summary>
    Anonymous,
    Facebook,
    /// <summary>The Facebook identity was linked to the current player.</summary>
    FacebookLinked,
    Email,
}
