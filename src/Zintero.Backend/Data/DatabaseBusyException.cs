namespace Zintero.Backend.Data;

/// <summary>
/// No database connection came free in time: every pooled one was busy for the whole wait. Nothing
/// was read or written, so the same request may simply come again.
/// </summary>
public sealed class DatabaseBusyException(string message, Exception inner) : Exception(message, inner);
