namespace Zintero.Platform.Services;

/// <summary>The analytics service. Nothing is collected before <see cref="Initialise"/>.</summary>
public interface IAnalyticsClient
{
    void Initialise();
}
