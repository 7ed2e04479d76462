/*
 * Running gates both calls, so a repeated start or stop changes nothing and the two counts tally
 * real transitions, differing by at most one.
 */
namespace Zintero.Platform.Services;

/// <summary>Counts starts and stops; sends nothing.</summary>
public sealed class HeadlessAnalytics : IAnalyticsClient
{
    public int Initialisations { get; private set; }
    public int Stops { get; private set; }
    public bool Running { get; private set; }

    public void Initialise()
    {
        if (Running) return;
        Running = true;
        Initialisations++;
    }

    public void Shutdown()
    {
        if (!Running) return;
        Running = false;
        Stops++;
    }
}
