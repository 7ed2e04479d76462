namespace Zintero.Backend.Api;

/// <summary>An error as the client sees it: <c>{"code": n, "description": "..."}</c> with an HTTP status.</summary>
public sealed record ApiError(int Status, int Code, string Description)
{
    public const int InvalidRequestCode = 1000;
    public const int InvalidSessionCode = 1001;
    public const int LoginFailedCode = 1002;
    public const int UserNameTakenCode = 1003;
    public const int EmailTakenCode = 1004;
    public const int TooManyAttemptsCode = 1005;
    public const int LoginNotFoundCode = 1006;
    public const int FacebookLinkedElsewhereCode = 1007;
    public const int NotFoundCode = 1008;
    public const int RequestTooLargeCode = 1009;
    public const int ServerErrorCode = 1010;
    public const int ServerBusyCode = 1011;

    public static ApiError InvalidRequest(string description) => new(400, InvalidRequestCode, description);
    public static readonly ApiError InvalidSession = new(401, InvalidSessionCode, "Invalid Session");

    // One answer for every way a login can be wrong, so a caller learns nothing about which part was.
    public static readonly ApiError LoginFailed = new(401, LoginFailedCode, "Login Failed");
    public static readonly ApiError UserNameTaken = new(409, UserNameTakenCode, "UserName Taken");
    public static readonly ApiError EmailTaken = new(409, EmailTakenCode, "Email Taken");
    public static readonly ApiError TooManyAttempts = new(429, TooManyAttemptsCode, "Too Many Attempts, try again later");
    public static readonly ApiError LoginNotFound = new(404, LoginNotFoundCode, "Login Not Found");
    public static readonly ApiError FacebookLinkedElsewhere =
        new(409, FacebookLinkedElsewhereCode, "Facebook Account Already Linked To Another Player");
    public static readonly ApiError NotFound = new(404, NotFoundCode, "Not Found");
    public static readonly ApiError MethodNotAllowed = new(405, NotFoundCode, "Method Not Allowed");

    /// <summary>Any other bodiless refusal from the framework, keeping its status.</summary>
    public static ApiError BadRequest(int status) => new(status, InvalidRequestCode, "Bad Request");

    public static ApiError RequestTooLarge(long limit) =>
        new(413, RequestTooLargeCode, $"Request Too Large (limit {limit} bytes)");

    // Kestrel's own refusal does not say which limit it applied.
    public static ApiError RequestTooLarge() => new(413, RequestTooLargeCode, "Request Too Large");

    public static readonly ApiError ServerError = new(500, ServerErrorCode, "Internal Server Error");

    /// <summary>Too much password work already queued: nothing was checked or counted, so the same request may simply come again.</summary>
    public static readonly ApiError ServerBusy = new(429, ServerBusyCode, "Server Busy, try again later");
}
