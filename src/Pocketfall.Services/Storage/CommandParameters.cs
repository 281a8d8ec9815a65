using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

// In the services' root namespace, so every endpoint file finds it without a using line.
namespace Pocketfall.Services;

/// <summary>Parameters by name on either driver's commands.</summary>
internal static class CommandParameters
{
    /// <summary>
    /// Adds a parameter named as the SQL names it (<c>$player</c>). PostgreSQL's driver knows the
    /// name without its sign, as <see cref="Storage.PostgresSql.Translate"/> rewrites the SQL.
    /// </summary>
    public static DbParameter AddWithValue(this DbParameterCollection parameters, string name, object? value) => parameters switch
    {
        SqliteParameterCollection sqlite => sqlite.AddWithValue(name, value ?? DBNull.Value),
        NpgsqlParameterCollection postgres => postgres.AddWithValue(name.TrimStart('$', '@', ':'), value ?? DBNull.Value),
        _ => throw new NotSupportedException($"no parameters for {parameters.GetType().Name}"),
    };
}
