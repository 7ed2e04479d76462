namespace Zintero.Backend.Facebook;

/// <summary>Who a verified access token belongs to: the provider's stable id and the person's name.</summary>
public sealed record FacebookIdentity(string Id, string Name);
