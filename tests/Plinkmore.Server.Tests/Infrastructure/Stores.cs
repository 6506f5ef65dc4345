using Npgsql;

namespace Plinkmore.Server.Tests.Infrastructure;

/// <summary>
/// The stores the server tests run against: SQLite always, PostgreSQL when PLINKMORE_TEST_PG holds
/// a connection string (scripts/start-postgres.sh prints one).
/// </summary>
public static class Stores
{
    public const string PgVariable = "PLINKMORE_TEST_PG";

    public static string? PgConnection => Environment.GetEnvironmentVariable(PgVariable) is { Length: > 0 } s ? s : null;

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (PgConnection is not null) data.Add("postgres");
            return data;
        }
    }

    /// <summary>A schema of its own for one test server, so tests sharing the database never meet.</summary>
    public static async Task<string> CreatePgSchemaAsync()
    {
        var schema = "t" + Guid.NewGuid().ToString("N")[..16];
        await using var c = new NpgsqlConnection(PgConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
        await cmd.ExecuteNonQueryAsync();
        return schema;
    }

    public static async Task DropPgSchemaAsync(string schema)
    {
        await using var c = new NpgsqlConnection(PgConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A fact that needs PostgreSQL; shown as skipped, with the reason, when there is none.</summary>
public sealed class PgFactAttribute : FactAttribute
{
    public PgFactAttribute()
    {
        if (Stores.PgConnection is null)
            Skip = $"PostgreSQL tests skipped: set {Stores.PgVariable} to a connection string (scripts/start-postgres.sh prints one)";
    }
}
