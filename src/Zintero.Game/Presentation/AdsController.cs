namespace Zintero.Game.Presentation;

/// <summary>
/// Owns the bottom banner advert: one object for the whole run, found by type. Requesting, hiding
/// and re-showing the banner through the engine's advertising client come with the advert work.
/// </summary>
public class AdsController : Component
{
}
