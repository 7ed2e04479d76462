using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zintero.Backend.Api;
using Zintero.Backend.Security;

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
        // Only an id of ours can match; anything else is refused before it is counted or looked up.
        if (!Secrets.IsId(playerId))
            throw Failed();
        var attempt = b.Brakes.BeginSecretLogin(BackendServices.ClientAddress(context), playerId);
        if (!b.Players.VerifySecret(playerId, secret))
            throw Failed();
        attempt.Succeeded();
        return Results.Json(new { sessionToken = await NewSessionAsync(b, playerId), playerId });
    }

    private static async Task<IResult> LogInWithFacebook(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context);
        string accessToken = body.RequiredString("accessToken");
        var attempt = b.Brakes.BeginTokenCheck(BackendServices.ClientAddress(context));
        var identity = await b.Facebook.VerifyAsync(accessToken, context.RequestAborted)
            ?? throw Failed();
        // A real identity, not a failed guess, whether or not anybody has linked it yet.
        attempt.Succeeded();
        // Nobody has linked it yet: the game answers this by linking it.
        string playerId = b.Players.FindByFacebook(identity.Id) ?? throw new ApiException(ApiError.LoginNotFound);
        await b.Players.UpdateFacebookNameAsync(playerId, identity.Name);
        return Results.Json(new
        {
            sessionToken = await NewSessionAsync(b, playerId),
            playerId,
            facebookName = identity.Name,
        });
    }

    private static async Task<IResult> LogInWithEmail(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context);
        string email = body.RequiredString("email");
        string password = body.RequiredString("password");
        string? normalised = Validate.NormalisedEmail(email);
        // A malformed address matches no account: only the client address counts it.
        var attempt = b.Brakes.BeginPasswordCheck(BackendServices.ClientAddress(context), normalised);
        var found = normalised is null ? null : b.Players.FindByEmail(normalised);
        if (found is not { PasswordHash: { } hash })
        {
            b.Passwords.VerifyNothing(password);
            throw Failed();
        }
        if (!b.Passwords.Verify(password, hash))
            throw Failed();
        attempt.Succeeded();
        return Results.Json(new { sessionToken = await NewSessionAsync(b, found.Value.Id), playerId = found.Value.Id });
    }

    private static async Task<IResult> RequestPasswordReset(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context);
        string email = Validate.Email(body.RequiredString("email"));
        b.Brakes.BeginResetRequest(BackendServices.ClientAddress(context));
        // The same answer, as soon, whether or not the address has an account: the work comes after.
        await b.PasswordResets.EnqueueAsync(email, context.RequestAborted);
        return Results.StatusCode(StatusCodes.Status202Accepted);
    }

    private static async Task<IResult> ConfirmPasswordReset(HttpContext context, BackendServices b)
    {
        using var body = await b.BodyAsync(context);
        string token = body.RequiredString("token");
        string password = Validate.Password(body.RequiredString("password"));
        var attempt = b.Brakes.BeginTokenCheck(BackendServices.ClientAddress(context));
        if (await b.Players.ConsumePasswordResetAsync(token, b.Passwords.Hash(password)) is not { } playerId)
            throw Validate.Bad("The reset code is unknown, used or expired");
        attempt.Succeeded();
        if (b.Players.GetCredentials(playerId).Email is { } email)
            b.Brakes.PasswordReset(email);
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
        var attempt = b.Brakes.BeginTokenCheck(BackendServices.ClientAddress(context));
        var identity = await b.Facebook.VerifyAsync(accessToken, context.RequestAborted)
            ?? throw Failed();
        attempt.Succeeded();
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
            string client = BackendServices.ClientAddress(context);
            // A password already set is changed only by someone who knows it, as a login would be.
            if (b.Players.GetCredentials(me) is { PasswordHash: { } hash } current)
            {
                string given = body.OptionalString("currentPassword")
                    ?? throw Validate.Bad("currentPassword is required to change the e-mail address or password");
                var check = b.Brakes.BeginPasswordCheck(client, current.Email);
                if (!b.Passwords.Verify(given, hash))
                    throw Failed();
                check.Succeeded();
            }
            // "Email Taken" says an address has an account, so those answers are braked.
            var claim = b.Brakes.BeginEmailClaim(client, me);
            await b.Players.SetEmailAsync(me, address, b.Passwords.Hash(password), BackendServices.SessionToken(context));
            claim.Succeeded();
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

    /// <summary>One answer for every failed login, whatever was wrong; the attempt is already counted.</summary>
    private static ApiException Failed() => new(ApiError.LoginFailed);
}
