namespace Zintero.Platform.Services;

/// <summary>The analytics service. Nothing is collected before <see cref="Initialise"/> or after <see cref="Shutdown"/>.</summary>
public interface IAnalyticsClient
{
    /// <summary>Starts collecting; a second call while running does nothing.</summary>
    void Initialise();

    /// <summary>Stops collecting and drops anything not yet sent.</summary>
    void Shutdown();

    bool Running { get; }
}
