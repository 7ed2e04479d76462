namespace Zintero.Backend.Data;

/// <summary>How a write keeps out of concurrent writers' way where the database lets several run at once.</summary>
public enum WriteIsolation
{
    /// <summary>As if no other write ran meanwhile; a write that loses a race is run again.</summary>
    Serializable,

    /// <summary>
    /// Each statement sees what is committed when it starts; the write serialises itself by locking
    /// the rows it depends on (<see cref="Database.ForUpdate"/>) before it reads the rest.
    /// </summary>
    RowLocks,
}
