namespace Zintero.Backend.Tests;

/// <summary>Which database a test class runs its backends on.</summary>
public enum DatabaseKind
{
    Sqlite,
    Postgres,
}
