namespace Zintero.Game.Rewards;

/// <summary>
/// The medal controller: one object for the whole run, tagged "Medals", that awards, queues and
/// counts medals. The boards find it at reset; awarding comes with the medal work.
/// </summary>
public class MedalController : Component
{
}
