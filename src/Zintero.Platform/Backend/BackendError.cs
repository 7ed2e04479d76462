namespace Zintero.Platform.Backend;

/// <summary>
/// A failed backend request: the service's own code and description, or one of the transport codes
/// below when no usable answer came back.
/// </summary>
public sealed record BackendError(int Code, string Description)
{
    /// <summary>The connection was refused or broke.</summary>
    public const int ConnectionFailed = 1;

    /// <summary>No answer within the client's time-out.</summary>
    public const int TimedOut = 2;

    /// <summary>An answer came, but not one this client understands.</summary>
    public const int MalformedReply = 3;

    /// <summary>The service says a valid Facebook identity is linked to no player.</summary>
    public const int LoginNotFound = 1006;

    public override string ToString() => $"{Code}: {Description}";
}
