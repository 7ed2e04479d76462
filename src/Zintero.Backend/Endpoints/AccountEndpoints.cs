using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zintero.Backend.Api;
using Zintero.Backend.Mail;

namespace Zintero.Backend.Endpoints;

/// <summary>Players, the three logins, Facebook linking, details and password resets.</summary>
public static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/players", CreatePlayer);
        app.MapPost("/v1/sessions/secret", LogInWithSecret);
        app.MapPost("/v1/sessions/facebook", LogInWithFacebook);
        app.MapPost("/v1/sessions/email", LogInWithEmail);
        app.MapPost("/v1/password-resets", RequestPasswordReset);
        app.MapPost("/v1/password-resets/confirm", ConfirmPasswordReset);
        app.MapPost("/v1/dev/facebook/tokens", IssueDevFacebookToken);
        app.MapPost("/v1/me/facebook", LinkFacebook);
        app.MapMethods("/v1/me", ["PATCH"], UpdateMe);
        app.MapGet("/v1/me", GetMe);
    }

    private static async Task<IResult> CreatePlayer(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context, allowEmpty: true);
        string? userName = body.OptionalString("userName") is { } name ? Validate.UserName(name) : null;
        var (id, secret) = await b.Players.CreateAsync(userName);
        return Results.Json(new { playerId = id, playerSecret = secret });
    }

    private static async Task<IResult> LogInWithSecret(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context);
        string playerId = body.RequiredString("playerId");
        string secret = body.RequiredString("playerSecret");
        string account = "player:" + playerId;
        RefuseWhenLocked(b, context, account);
        if (!b.Players.VerifySecret(playerId, secret))
            throw Failed(b, context, account);
        b.AccountFailures.Reset(account);
        return Results.Json(new { sessionToken = await NewSessionAsync(b, playerId), playerId });
    }

    private static async Task<IResult> LogInWithFacebook(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context);
        string accessToken = body.RequiredString("accessToken");
        RefuseWhenLocked(b, context, account: null);
        var identity = await b.Facebook.VerifyAsync(accessToken, context.RequestAborted)
            ?? throw Failed(b, context, account: null);
        // A real identity that nobody has linked yet: the game answers this by linking it.
        string playerId = b.Players.FindByFacebook(identity.Id) ?? throw new ApiException(ApiError.LoginNotFound);
        await b.Players.UpdateFacebookNameAsync(playerId, identity.Name);
        return Results.Json(new
        {
            sessionToken = await NewSessionAsync(b, playerId), playerId, facebookName = identity.Name,
        });
    }

    private static async Task<IResult> LogInWithEmail(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context);
        string email = body.RequiredString("email");
        string password = body.RequiredString("password");
        string? normalised = Validate.NormalisedEmail(email);
        string account = "email:" + (normalised ?? email);
        RefuseWhenLocked(b, context, account);
        var found = normalised is null ? null : b.Players.FindByEmail(normalised);
        if (found is not { PasswordHash: { } hash })
        {
            b.Passwords.VerifyNothing(password);
            throw Failed(b, context, account);
        }
        if (!b.Passwords.Verify(password, hash))
            throw Failed(b, context, account);
        b.AccountFailures.Reset(account);
        return Results.Json(new { sessionToken = await NewSessionAsync(b, found.Value.Id), playerId = found.Value.Id });
    }

    private static async Task<IResult> RequestPasswordReset(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context);
        string email = Validate.Email(body.RequiredString("email"));
        string address = BackendServices.ClientAddress(context);
        if (b.ResetRequests.IsBlocked(address))
            throw new ApiException(ApiError.TooManyAttempts);
        b.ResetRequests.Record(address);
        // The same answer whether or not the address has an account, so it cannot be used to probe.
        if (b.Players.FindByEmail(email) is { } player)
        {
            string token = await b.Players.CreatePasswordResetAsync(player.Id, b.Options.PasswordResetLifetime);
            await b.Mail.SendAsync(new OutgoingMail(email, "Zintero password reset",
                "Someone asked to reset the password of your Zintero account. If it was you, use this code "
                + $"within {b.Options.PasswordResetLifetime.TotalMinutes:0} minutes to choose a new password:\n\n{token}\n\n"
                + "If it was not you, ignore this mail; your password stays as it is."), context.RequestAborted);
        }
        return Results.StatusCode(StatusCodes.Status202Accepted);
    }

    private static async Task<IResult> ConfirmPasswordReset(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context);
        string token = body.RequiredString("token");
        string password = Validate.Password(body.RequiredString("password"));
        RefuseWhenLocked(b, context, account: null);
        if (!await b.Players.ConsumePasswordResetAsync(token, b.Passwords.Hash(password)))
        {
            b.AddressFailures.Record(BackendServices.ClientAddress(context));
            throw Validate.Bad("The reset code is unknown, used or expired");
        }
        return Results.NoContent();
    }

    private static async Task<IResult> IssueDevFacebookToken(HttpContext context, BackendServices b)
    {
        if (b.DevFacebook is null)
            throw new ApiException(ApiError.NotFound);
        using var body = await b.BodyAsync(context);
        string name = body.RequiredString("name");
        if (name.Length > Validate.MaxUserName || string.IsNullOrWhiteSpace(name))
            throw Validate.Bad($"name must be 1 to {Validate.MaxUserName} characters");
        return Results.Json(new { accessToken = await b.DevFacebook.IssueAsync(name) });
    }

    private static async Task<IResult> LinkFacebook(HttpContext context, BackendServices b)
    {
        string me = b.Authenticate(context);
        using var body = await b.BodyAsync(context);
        string accessToken = body.RequiredString("accessToken");
        RefuseWhenLocked(b, context, account: null);
        var identity = await b.Facebook.VerifyAsync(accessToken, context.RequestAborted)
            ?? throw Failed(b, context, account: null);
        await b.Players.LinkFacebookAsync(me, identity.Id, identity.Name);
        return Results.Json(new { facebookName = identity.Name });
    }

    private static async Task<IResult> UpdateMe(HttpContext context, BackendServices b)
    {
        string me = b.Authenticate(context);
        using var body = await b.BodyAsync(context);
        bool rename = body.Has("userName");
        bool email = body.Has("email") || body.Has("password");
        if (rename == email)
            throw Validate.Bad("Give either userName, or email and password");
        if (rename)
            await b.Players.SetUserNameAsync(me, Validate.UserName(body.RequiredString("userName")));
        else
        {
            string address = Validate.Email(body.RequiredString("email"));
            string password = Validate.Password(body.RequiredString("password"));
            await b.Players.SetEmailAsync(me, address, b.Passwords.Hash(password));
        }
        return Results.NoContent();
    }

    private static IResult GetMe(HttpContext context, BackendServices b)
    {
        string me = b.Authenticate(context);
        var player = b.Players.Get(me) ?? throw new ApiException(ApiError.InvalidSession);
        return Results.Json(new { playerId = player.Id, userName = player.UserName, email = player.Email });
    }

    private static Task<string> NewSessionAsync(BackendServices b, string playerId) =>
        b.Players.CreateSessionAsync(playerId, b.Options.SessionLifetime);

    private static void RefuseWhenLocked(BackendServices b, HttpContext context, string? account)
    {
        if (b.AddressFailures.IsBlocked(BackendServices.ClientAddress(context))
            || (account is not null && b.AccountFailures.IsBlocked(account)))
            throw new ApiException(ApiError.TooManyAttempts);
    }

    private static ApiException Failed(BackendServices b, HttpContext context, string? account)
    {
        b.AddressFailures.Record(BackendServices.ClientAddress(context));
        if (account is not null)
            b.AccountFailures.Record(account);
        return new ApiException(ApiError.LoginFailed);
    }
}
