namespace Zintero.Platform.Services;

/// <summary>Counts initialisations; sends nothing.</summary>
public sealed class HeadlessAnalytics : IAnalyticsClient
{
    public int Initialisations { get; private set; }

    public void Initialise() => Initialisations++;
}
