namespace Zintero.Backend.Api;

/// <summary>Thrown by a handler to answer with <see cref="Error"/>; the error middleware writes it.</summary>
public sealed class ApiException(ApiError error) : Exception(error.Description)
{
    public ApiError Error { get; } = error;
}
