using System.Text;

namespace Zintero.Platform.Backend;

/// <summary>
/// A failed backend request: the service's own code, or one of the transport codes below when no
/// usable answer came back. <see cref="Description"/> is a fixed text per code, safe to show a
/// player; whatever the server or the network said goes to <see cref="Detail"/>, for the log only.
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

    private const int MaxDetail = 300;

    /// <summary>What the server or the network said, made printable and short; never shown to the player.</summary>
    public string? Detail { get; init; }

    /// <summary>The error for <paramref name="code"/> with its fixed description, and the diagnostic behind it.</summary>
    public static BackendError For(int code, string? detail = null) =>
        new(code, DescriptionOf(code)) { Detail = Printable(detail) };

    /// <summary>The player-safe text for a code; the service's codes keep the service's own words.</summary>
    public static string DescriptionOf(int code) => code switch
    {
        ConnectionFailed => "Could Not Reach The Server",
        TimedOut => "The Server Did Not Answer In Time",
        MalformedReply => "The Server Sent An Answer The Game Does Not Understand",
        1000 => "Invalid Request",
        1001 => "Invalid Session",
        1002 => "Login Failed",
        1003 => "UserName Taken",
        1004 => "Email Taken",
        1005 => "Too Many Attempts, try again later",
        LoginNotFound => "Login Not Found",
        1007 => "Facebook Account Already Linked To Another Player",
        1008 => "Not Found",
        1009 => "Request Too Large",
        1010 => "Internal Server Error",
        1011 => "Server Busy, try again later",
        _ => "Server Error",
    };

    public override string ToString() => Detail is null ? $"{Code}: {Description}" : $"{Code}: {Description} ({Detail})";

    private static string? Printable(string? text)
    {
        if (text is null)
            return null;
        var line = new StringBuilder(Math.Min(text.Length, MaxDetail + 1));
        int length = Math.Min(text.Length, MaxDetail);
        if (length < text.Length && char.IsHighSurrogate(text[length - 1]))
            length--;
        foreach (char c in text.AsSpan(0, length))
            line.Append(char.IsControl(c) ? ' ' : c);
        if (text.Length > MaxDetail)
            line.Append('…');
        return line.ToString();
    }
}
