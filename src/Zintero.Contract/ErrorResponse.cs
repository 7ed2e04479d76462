namespace Zintero.Contract;

/// <summary>Every refusal: a numeric code and a description.</summary>
public sealed record ErrorResponse(int Code, string Description);
