/*
 * Signs a desktop client in through the browser with an authorization code and PKCE. ShowSignIn
 * checks the query and renders a form whose hidden fields carry the request on to SignIn; that
 * checks them again, issues a code and redirects to the client, which trades the code for a token
 * at ExchangeCode. The page itself leaves no state on the server; issued codes are held by
 * provider.Authorizations. Each handler calls Provider first, so without a provider they answer
 * NotFound.
 */
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Primitives;
using Zintero.Backend.Api;
using Zintero.Backend.Facebook;
using Zintero.Contract;

namespace Zintero.Backend.Endpoints;

/// <summary>
/// The stand-in provider's browser sign-in for desktop clients: a sign-in page, a one-time code sent
/// to the client's loopback redirect, and the exchange of that code and its PKCE verifier for a token.
/// </summary>
public static class DevFacebookEndpoints
{
    /// <summary>
    /// Counted in characters of the decoded value, and applied by Field.
    /// </summary>
    private const int MaxField = 512;

    public static void Map(RouteGroupBuilder open)
    {
        open.MapGet("/dev/facebook/authorize", ShowSignIn);
        open.MapPost("/dev/facebook/authorize", SignIn);
        open.MapPost("/dev/facebook/token", ExchangeCode);
    }

    /// <summary>
    /// Built only by ReadSignIn, so an instance has a loopback redirect and a well-formed
    /// challenge.
    /// </summary>
    private sealed record SignInRequest(string ClientId, string RedirectUri, string State, string Challenge);

    private static DevFacebookProvider Provider(BackendServices b) => b.DevFacebook ?? throw new ApiException(ApiError.NotFound);

    /// <summary>
    /// A missing parameter reads as an empty string and is refused by the length test. One sent
    /// twice is joined with a comma, so a and b arrive as "a,b".
    /// </summary>
    private static string Field(Func<string, StringValues> source, string name)
    {
        string value = source(name).ToString();
        if (value.Length == 0 || value.Length > MaxField)
            throw Validate.Bad($"{name} must be 1 to {MaxField} characters");
        return value;
    }

    /// <summary>
    /// Takes a lookup function so that the query of the page and the form it posts go through the
    /// same checks. The posted fields come from the browser and need not match what the page was
    /// given.
    /// </summary>
    private static SignInRequest ReadSignIn(Func<string, StringValues> source)
    {
        string clientId = Field(source, "client_id");
        string redirectUri = Field(source, "redirect_uri");
        if (!DevFacebookAuthorizations.IsLoopbackRedirect(redirectUri))
            throw Validate.Bad("redirect_uri must be http://127.0.0.1:PORT/... or http://localhost:PORT/...");
        string state = Field(source, "state");
        if (source("code_challenge_method").ToString() != "S256")
            throw Validate.Bad("code_challenge_method must be S256");
        string challenge = source("code_challenge").ToString();
        if (!DevFacebookAuthorizations.IsChallenge(challenge))
            throw Validate.Bad("code_challenge must be a base64url SHA-256 of the verifier");
        return new SignInRequest(clientId, redirectUri, state, challenge);
    }

    private static async Task<IFormCollection> FormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
            throw Validate.Bad("The body must be a form (application/x-www-form-urlencoded)");
        // Only parsing errors become a bad request; a cancelled request's exception passes
        // through.
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException
            or System.Text.DecoderFallbackException)
        {
            throw Validate.Bad("The form does not parse");
        }
    }

    private static ContentHttpResult ShowSignIn(HttpContext context, BackendServices b)
    {
        // Called only for its NotFound; the page needs nothing from the provider.
        _ = Provider(b);
        var query = context.Request.Query;
        var request = ReadSignIn(name => query[name]);
        string hint = query["login_hint"].ToString().Trim();
        // A hint that is blank or too long is replaced, not cut, by the name of the account this
        // process runs under.
        string name = hint.Length is > 0 and <= Validate.MaxUserName ? hint : Environment.UserName;
        var html = HtmlEncoder.Default;
        // Only the value is encoded, so the field name must stay a literal.
        string Hidden(string field, string value) =>
            $"<input type=\"hidden\" name=\"{field}\" value=\"{html.Encode(value)}\">";
        string page = $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Sign in to Zintero</title></head>
            <body style="font-family: sans-serif; max-width: 24em; margin: 4em auto">
            <h1>Sign in</h1>
            <p>{html.Encode(request.ClientId)} asks to sign you in.</p>
            <form method="post" action="authorize">
            <label>Name <input name="name" value="{html.Encode(name)}" maxlength="{Validate.MaxUserName}" required autofocus></label>
            {Hidden("client_id", request.ClientId)}
            {Hidden("redirect_uri", request.RedirectUri)}
            {Hidden("state", request.State)}
            {Hidden("code_challenge", request.Challenge)}
            {Hidden("code_challenge_method", "S256")}
            <button type="submit">Sign in</button>
            </form>
            </body></html>
            """;
        // The inline style is allowed for the body's style attribute; a script or image added to
        // the page would be blocked. Posting the form still works, as default-src does not govern
        // form targets.
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
        context.Response.Headers.XFrameOptions = "DENY";
        context.Response.Headers.CacheControl = "no-store";
        return TypedResults.Content(page, "text/html; charset=utf-8");
    }

    private static async Task<StatusCodeHttpResult> SignIn(HttpContext context, BackendServices b)
    {
        var provider = Provider(b);
        var form = await FormAsync(context);
        var request = ReadSignIn(name => form[name]);
        string name = Validate.IdentityName(form["name"].ToString().Trim());
        string code;
        try
        {
            // The code is issued for this client id, redirect and challenge, so the exchange has
            // to present the same id and redirect and a matching verifier.
            code = await provider.Authorizations.IssueAsync(name, request.ClientId, request.RedirectUri, request.Challenge);
        }
        catch (InvalidOperationException e)
        {
            throw Validate.Bad(e.Message);
        }
        // Keeps a query the client already has: /cb becomes /cb?code=..., and /cb?x=1 becomes
        // /cb?x=1&code=...
        char join = request.RedirectUri.Contains('?', StringComparison.Ordinal) ? '&' : '?';
        context.Response.Headers.Location = request.RedirectUri + join
            + "code=" + Uri.EscapeDataString(code) + "&state=" + Uri.EscapeDataString(request.State);
        context.Response.Headers.CacheControl = "no-store";
        // 303 makes the browser fetch the redirect with GET; a 307 would post the form again to
        // the client.
        return TypedResults.StatusCode(StatusCodes.Status303SeeOther);
    }

    private static async Task<Ok<DevFacebookTokenResponse>> ExchangeCode(HttpContext context, BackendServices b)
    {
        var provider = Provider(b);
        var form = await FormAsync(context);
        if (form["grant_type"].ToString() != "authorization_code")
            throw Validate.Bad("grant_type must be authorization_code");
        string code = Field(name => form[name], "code");
        string verifier = Field(name => form[name], "code_verifier");
        string clientId = Field(name => form[name], "client_id");
        string redirectUri = Field(name => form[name], "redirect_uri");
        // Null covers every reason for refusal, so the caller gets one message for them all.
        string name = await provider.Authorizations.RedeemAsync(code, clientId, redirectUri, verifier)
            ?? throw Validate.Bad("The code is unknown, used or expired, or the verifier does not match");
        context.Response.Headers.CacheControl = "no-store";
        return TypedResults.Ok(new DevFacebookTokenResponse(await provider.IssueAsync(name)));
    }
}
