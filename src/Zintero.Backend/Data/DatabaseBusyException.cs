namespace Zintero.Backend.Data;

/// <summary>
/// No database connection came free in time: every pooled one was busy for the whole wait, or a new
/// one could not be opened within it. Nothing was read or written, so the same request may simply
/// come again. The message is the driver's, which names the pool's size and wait and holds no secret.
/// </summary>
public sealed class DatabaseBusyException(string message, Exception inner) : Exception(message, inner);
