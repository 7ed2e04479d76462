namespace Zintero.Game.Online;

/// <summary>
/// The backend account on the hub's object: it will own the backend client and run the login
/// flows, with the Facebook client and secure storage reached through the engine.
/// </summary>
public class AccountSystem : Component
{
}
