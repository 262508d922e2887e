using DbUp;
using DbUp.Engine;
using Npgsql;

namespace BuildYard.PromoServer.Storage;

/// <summary>
/// Brings the schema to the newest version with the ordered scripts under Migrations/ (DbUp keeps the
/// applied ones in its table "schemaversions"). A database made before the schema had versions gets the
/// first script too; it only creates what is missing.
/// </summary>
public static class SchemaMigrations
{
    const string Folder = ".Storage.Migrations.";

    // One number for every instance of this server: two instances starting together on one PostgreSQL
    // database upgrade it one after the other.
    const long PostgresLockKey = 0x4275_696C_6459;

    public static IReadOnlyList<string> All =>
        typeof(SchemaMigrations).Assembly.GetManifestResourceNames().Where(n => n.Contains(Folder, StringComparison.Ordinal)).Order().ToList();

    /// <summary>Applies the missing scripts; returns their names.</summary>
    public static async Task<IReadOnlyList<string>> UpgradeAsync(Database database, CancellationToken token)
    {
        if (!database.IsPostgres) return Upgrade(database);
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync(token);
        await using (var take = new NpgsqlCommand($"SELECT pg_advisory_lock({PostgresLockKey})", connection)) await take.ExecuteNonQueryAsync(token);
        try { return Upgrade(database); }
        finally
        {
            await using var release = new NpgsqlCommand($"SELECT pg_advisory_unlock({PostgresLockKey})", connection);
            await release.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    static IReadOnlyList<string> Upgrade(Database database)
    {
        var to = database.IsPostgres
            ? DeployChanges.To.PostgresqlDatabase(database.ConnectionString).WithVariable("binary", "BYTEA")
            : DeployChanges.To.SqliteDatabase(database.ConnectionString).WithVariable("binary", "BLOB");
        var engine = to
            .WithScriptsEmbeddedInAssembly(typeof(SchemaMigrations).Assembly, name => name.Contains(Folder, StringComparison.Ordinal))
            .WithTransactionPerScript()
            .LogToNowhere()
            .Build();
        DatabaseUpgradeResult result = engine.PerformUpgrade();
        if (!result.Successful)
            throw new SchemaUpgradeException($"schema upgrade failed at {result.ErrorScript?.Name ?? "?"}: {result.Error.Message}", result.Error);
        return result.Scripts.Select(s => s.Name).ToList();
    }
}

public sealed class SchemaUpgradeException(string message, Exception inner) : Exception(message, inner);
