/*
 * Serves the account requests: creating players, opening sessions, linking a Facebook identity,
 * changing a name or e-mail credentials, and resetting passwords. A handler reads its JSON body,
 * checks the fields, calls b.Players and returns a typed result; refusals leave as exceptions.
 * Token and password checks are bracketed by b.Brakes: a Begin call before the check and
 * SucceededAsync once it passes, so a throw in between leaves the attempt without its success.
 * Password hashes are made and verified only inside a scope from b.Passwords.EnterAsync.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Zintero.Backend.Api;
using Zintero.Backend.Security;
using Zintero.Contract;

namespace Zintero.Backend.Endpoints;

/// <summary>Players, the three logins, Facebook linking, details and password resets.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// Handlers mapped on session rely on SessionPlayer() to know whom they act for, so they cannot
    /// be moved to open, whose handlers take their identity from the body or have none.
    /// </summary>
    public static void Map(RouteGroupBuilder open, RouteGroupBuilder session)
    {
        open.MapPost("/players", CreatePlayer);
        open.MapPost("/sessions/secret", LogInWithSecret);
        open.MapPost("/sessions/facebook", LogInWithFacebook);
        open.MapPost("/sessions/email", LogInWithEmail);
        open.MapPost("/password-resets", RequestPasswordReset);
        open.MapPost("/password-resets/confirm", ConfirmPasswordReset);
        open.MapPost("/dev/facebook/tokens", IssueDevFacebookToken);
        session.MapPost("/me/facebook", LinkFacebook);
        session.MapPatch("/me", UpdateMe);
        session.MapGet("/me", GetMe);
    }

    /// <summary>
    /// An empty body is allowed and gives a player without a user name; a name that is present must
    /// pass Validate.UserName. The returned id and secret are the pair that LogInWithSecret asks
    /// for.
    /// </summary>
    private static async Task<Ok<CreatedPlayerResponse>> CreatePlayer(HttpContext context, BackendServices b)
    {
        var body = await b.BodyAsync(context, ApiJsonContext.Default.CreatePlayerRequest, allowEmpty: true);
        string? userName = body.UserName is { } name ? Validate.UserName(name) : null;
        var (id, secret) = await b.Players.CreateAsync(userName);
        return TypedResults.Ok(new CreatedPlayerResponse(id, secret));
    }

    private static async Task<Ok<SessionResponse>> LogInWithSecret(HttpContext context, BackendServices b)
    {
        var body = await b.BodyAsync(context, ApiJsonContext.Default.SecretLoginRequest);
        string playerId = JsonBody.Required(body.PlayerId, "playerId");
        string secret = JsonBody.Required(body.PlayerSecret, "playerSecret");
        // Only an id of ours can match; anything else is refused before it is counted or looked up.
        if (!Secrets.IsId(playerId))
            throw Failed();
        // The store call runs as a callback on the c and t that the brake supplies, so it must use
        // those two and not open its own. A null session becomes the common login failure.
        string session = await b.Brakes.SecretLoginAsync(BackendServices.ClientAddress(context), playerId,
            (c, t) => b.Players.OpenSessionWithSecret(c, t, playerId, secret, b.Options.SessionLifetime))
            ?? throw Failed();
        return TypedResults.Ok(new SessionResponse(session, playerId));
    }

    /// <summary>
    /// There are two distinct refusals: a token that does not verify gives LoginFailed, while a
    /// verified identity that no player has linked gives LoginNotFound.
    /// </summary>
    private static async Task<Ok<FacebookSessionResponse>> LogInWithFacebook(HttpContext context, BackendServices b)
    {
        var body = await b.BodyAsync(context, ApiJsonContext.Default.FacebookTokenRequest);
        string accessToken = JsonBody.Required(body.AccessToken, "accessToken");
        // Begun before the provider is asked, so that a token that fails to verify has already
        // been counted.
        var attempt = await b.Brakes.BeginTokenCheckAsync(BackendServices.ClientAddress(context));
        var identity = await b.Facebook.VerifyAsync(accessToken, context.RequestAborted)
            ?? throw Failed();
        // A real identity, not a failed guess, whether or not anybody has linked it yet.
        await attempt.SucceededAsync();
        // Nobody has linked it yet: the game answers this by linking it.
        string playerId = b.Players.FindByFacebook(identity.Id) ?? throw new ApiException(ApiError.LoginNotFound);
        // The stored name is refreshed at each login, so it follows a change of name at the
        // provider.
        await b.Players.UpdateFacebookNameAsync(playerId, identity.Name);
        return TypedResults.Ok(new FacebookSessionResponse(await NewSessionAsync(b, playerId), playerId, identity.Name));
    }

    private static async Task<Ok<SessionResponse>> LogInWithEmail(HttpContext context, BackendServices b)
    {
        var body = await b.BodyAsync(context, ApiJsonContext.Default.EmailLoginRequest);
        string email = JsonBody.Required(body.Email, "email");
        string password = JsonBody.Required(body.Password, "password");
        // Null for a malformed address. It is not refused here: the request goes on through the
        // brake and the hashing below and ends in the same failure as a wrong password.
        string? normalised = Validate.NormalisedEmail(email);
        string playerId;
        // The scope ends before the session is created, so hashing capacity is held only for the
        // lookup and the password check.
        using (var hashing = await b.Passwords.EnterAsync(context.RequestAborted))
        {
            // A malformed address matches no account: only the client address counts it.
            var attempt = await b.Brakes.BeginPasswordCheckAsync(BackendServices.ClientAddress(context), normalised);
            var found = normalised is null ? null : b.Players.FindByEmail(normalised);
            if (found is not { PasswordHash: { } hash })
            {
                // Reached for an unknown address and for an account that has no password. The call
                // is awaited before failing so that this answer does not come back sooner than the
                // one for a wrong password.
                await hashing.VerifyNothingAsync(password);
                throw Failed();
            }
            if (!await hashing.VerifyAsync(password, hash))
                throw Failed();
            await attempt.SucceededAsync();
            playerId = found.Value.Id;
        }
        return TypedResults.Ok(new SessionResponse(await NewSessionAsync(b, playerId), playerId));
    }

    private static async Task<Accepted> RequestPasswordReset(HttpContext context, BackendServices b)
    {
        var body = await b.BodyAsync(context, ApiJsonContext.Default.PasswordResetRequest);
        // Unlike the e-mail login, a malformed address is refused openly here, which tells nothing
        // about accounts.
        string email = Validate.Email(JsonBody.Required(body.Email, "email"));
        // The same answer, as soon, whether or not the address has an account: the work comes after.
        await b.Brakes.ResetRequestAsync(BackendServices.ClientAddress(context), (c, t) => b.PasswordResets.Enqueue(c, t, email));
        // Called only after ResetRequestAsync has completed, so that the request queued in its
        // callback is there to be found.
        b.PasswordResets.Wake();
        return TypedResults.Accepted((string?)null);
    }

    private static async Task<NoContent> ConfirmPasswordReset(HttpContext context, BackendServices b)
    {
        var body = await b.BodyAsync(context, ApiJsonContext.Default.PasswordResetConfirmRequest);
        string token = JsonBody.Required(body.Token, "token");
        string password = Validate.Password(JsonBody.Required(body.Password, "password"));
        string hash;
        // The new hash is made before the token is looked at, because ConsumePasswordResetAsync
        // takes token and hash in one call. An unknown token therefore costs a hash too.
        using (var hashing = await b.Passwords.EnterAsync(context.RequestAborted))
            hash = await hashing.HashAsync(password);
        var attempt = await b.Brakes.BeginTokenCheckAsync(BackendServices.ClientAddress(context));
        if (await b.Players.ConsumePasswordResetAsync(token, hash) is not { } playerId)
            throw Validate.Bad("The reset code is unknown, used or expired");
        await attempt.SucceededAsync();
        // The brakes are told of the reset by e-mail address, so a player without one skips this
        // step.
        if (b.Players.GetCredentials(playerId).Email is { } email)
            await b.Brakes.PasswordResetAsync(email);
        return TypedResults.NoContent();
    }

    private static async Task<Ok<DevFacebookTokenResponse>> IssueDevFacebookToken(HttpContext context, BackendServices b)
    {
        // Tested before the body is read, so without the provider the answer is NotFound whatever
        // was sent.
        if (b.DevFacebook is null)
            throw new ApiException(ApiError.NotFound);
        var body = await b.BodyAsync(context, ApiJsonContext.Default.DevFacebookTokenRequest);
        string name = Validate.IdentityName(JsonBody.Required(body.Name, "name"));
        return TypedResults.Ok(new DevFacebookTokenResponse(await b.DevFacebook.IssueAsync(name)));
    }

    private static async Task<Ok<FacebookLinkResponse>> LinkFacebook(HttpContext context, BackendServices b)
    {
        string me = context.SessionPlayer();
        var body = await b.BodyAsync(context, ApiJsonContext.Default.FacebookTokenRequest);
        string accessToken = JsonBody.Required(body.AccessToken, "accessToken");
        var attempt = await b.Brakes.BeginTokenCheckAsync(BackendServices.ClientAddress(context));
        var identity = await b.Facebook.VerifyAsync(accessToken, context.RequestAborted)
            ?? throw Failed();
        // Settled before linking: the token was genuine, so a link that the store then refuses
        // does not count as a failed token.
        await attempt.SucceededAsync();
        await b.Players.LinkFacebookAsync(me, identity.Id, identity.Name);
        return TypedResults.Ok(new FacebookLinkResponse(identity.Name));
    }

    /// <summary>
    /// Does one of two things per request: sets the user name, or sets e-mail and password
    /// together. Changing only the address still means sending a password, and the other way round.
    /// </summary>
    private static async Task<NoContent> UpdateMe(HttpContext context, BackendServices b)
    {
        string me = context.SessionPlayer();
        var body = await b.BodyAsync(context, ApiJsonContext.Default.UpdatePlayerRequest);
        bool rename = body.UserName is not null;
        bool email = body.Email is not null || body.Password is not null;
        // Equal means both or neither. A body with userName and email gives true and true and is
        // refused; one with only currentPassword gives false and false and is refused too. A body
        // with only password passes here and fails below for want of an email.
        if (rename == email)
            throw Validate.Bad("Give either userName, or email and password");
        if (rename)
            await b.Players.SetUserNameAsync(me, Validate.UserName(JsonBody.Required(body.UserName, "userName")));
        else
        {
            string address = Validate.Email(JsonBody.Required(body.Email, "email"));
            string password = Validate.Password(JsonBody.Required(body.Password, "password"));
            string client = BackendServices.ClientAddress(context);
            string newHash;
            using (var hashing = await b.Passwords.EnterAsync(context.RequestAborted))
            {
                // A password already set is changed only by someone who knows it, as a login would be.
                if (b.Players.GetCredentials(me) is { PasswordHash: { } hash } current)
                {
                    // A missing current password is refused before an attempt is begun, so
                    // forgetting the field is not counted as a wrong guess.
                    string given = body.CurrentPassword
                        ?? throw Validate.Bad("currentPassword is required to change the e-mail address or password");
                    // Counted against the address the account has now, not the new one in the
                    // body.
                    var check = await b.Brakes.BeginPasswordCheckAsync(client, current.Email);
                    if (!await hashing.VerifyAsync(given, hash))
                        throw Failed();
                    await check.SucceededAsync();
                }
                // Runs for a first password as well as a replacement; with no hash stored yet, the
                // block above is skipped and no current password is asked for.
                newHash = await hashing.HashAsync(password);
            }
            // "Email Taken" says an address has an account, so those answers are braked.
            var claim = await b.Brakes.BeginEmailClaimAsync(client, me);
            await b.Players.SetEmailAsync(me, address, newHash, BackendServices.SessionToken(context));
            // Not reached when SetEmailAsync throws, so a refused address stays counted against
            // the client and player.
            await claim.SucceededAsync();
        }
        return TypedResults.NoContent();
    }

    private static Ok<PlayerDetailsResponse> GetMe(HttpContext context, BackendServices b)
    {
        // A session whose player is not found is answered as an invalid session, which tells the
        // client to log in again.
        var player = b.Players.Get(context.SessionPlayer()) ?? throw new ApiException(ApiError.InvalidSession);
        return TypedResults.Ok(new PlayerDetailsResponse(player.Id, player.UserName, player.Email));
    }

    /// <summary>
    /// Used by the Facebook and e-mail logins after their checks have passed. The secret login
    /// opens its session inside the brake's callback instead.
    /// </summary>
    private static Task<string> NewSessionAsync(BackendServices b, string playerId) =>
        b.Players.CreateSessionAsync(playerId, b.Options.SessionLifetime);

    /// <summary>One answer for every failed login, whatever was wrong; the attempt is already counted.</summary>
    private static ApiException Failed() => new(ApiError.LoginFailed);
}
