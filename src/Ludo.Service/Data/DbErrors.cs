using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;

namespace Ludo.Service.Data;

/// <summary>Tells the constraint failures apart on both providers.</summary>
public static class DbErrors
{
    /// <summary>A unique key or primary key was already taken.</summary>
    public static bool IsDuplicate(Exception ex) => Inner(ex) switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && (s.SqliteExtendedErrorCode is 1555 or 2067),
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    private static Exception? Inner(Exception ex) => ex is DbUpdateException { InnerException: { } i } ? i : ex;
}
