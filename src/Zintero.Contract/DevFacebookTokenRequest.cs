namespace Zintero.Contract;

/// <summary><c>POST /v1/dev/facebook/tokens</c>, the stand-in identity provider.</summary>
public sealed record DevFacebookTokenRequest(string? Name = null);
