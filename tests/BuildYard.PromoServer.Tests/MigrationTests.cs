/*
 * Builds a database by hand with the old tables and a few rows, then starts the server on it and
 * checks that the schema is brought up to date with the rows intact. The SQLite and PostgreSQL
 * tests run the same statements through RunAsync and share AssertUpgradedAsync, which holds both
 * engines to one result. The old tables must be complete before the server starts, so each test
 * ends its own connection's block first. The server is then started twice: the first start must
 * apply every migration, the second none.
 */
using System.Data.Common;
using BuildYard.PromoServer.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace BuildYard.PromoServer.Tests;

/// <summary>A database made by the server before its schema had versions upgrades without losing a row.</summary>
public sealed class MigrationTests
{
    // The tables and rows as the server without schema versions left them.
    static readonly string[] PreviousSchema =
    [
        """
        CREATE TABLE promo_apps (
            identifier TEXT PRIMARY KEY, heading TEXT NOT NULL, subtitle TEXT NOT NULL, countries TEXT NOT NULL,
            icon_served BIGINT NOT NULL DEFAULT 0, advert_served BIGINT NOT NULL DEFAULT 0)
        """,
        "CREATE TABLE promo_counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
        "CREATE TABLE promo_clicks (identifier TEXT PRIMARY KEY, clicks BIGINT NOT NULL)",
        "CREATE TABLE promo_meta (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "INSERT INTO promo_meta (name, value) VALUES ('seeded', '1')",
        "INSERT INTO promo_apps (identifier, heading, subtitle, countries, icon_served, advert_served) VALUES ('com.example.kept', 'Kept', 'Still here', 'Germany', 7, 3)",
        "INSERT INTO promo_counters (name, value) VALUES ('AdsStatus', 41)",
        "INSERT INTO promo_clicks (identifier, clicks) VALUES ('com.buildyard.game', 12)",
    ];

    [Fact]
    public async Task An_SQLite_database_of_the_previous_schema_upgrades_without_loss()
    {
        using var folder = new TempFolder();
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(folder.Path);
        // The file name must be the one the server opens in its data folder, or it would start on
        // a new database and find none of these rows.
        await using (var old = new SqliteConnection($"Data Source={Path.Combine(folder.Path, "promo.db")}"))
        {
            await old.OpenAsync();
            await RunAsync(old, PreviousSchema);
        }
        await AssertUpgradedAsync(folder.Path, null);
    }

    [PostgresFact]
    public async Task A_PostgreSQL_database_of_the_previous_schema_upgrades_without_loss()
    {
        var connection = await PostgresServer.CreateDatabaseAsync();
        await using (var old = new NpgsqlConnection(connection))
        {
            await old.OpenAsync();
            await RunAsync(old, PreviousSchema);
        }
        using var folder = new TempFolder();
        await AssertUpgradedAsync(folder.Path, connection);
    }

    /// <summary>
    /// A null postgres means SQLite: it becomes an empty PostgresConnection, and the server then
    /// uses the file in the folder.
    /// </summary>
    static async Task AssertUpgradedAsync(string folder, string? postgres)
    {
        await using (var server = await RunningServer.StartAsync(folder, o => o.PostgresConnection = postgres ?? ""))
        {
            // Each migration logs one such line, so the count shows that none was skipped.
            Assert.Equal(SchemaMigrations.All.Count, server.Log.All.Count(l => l.Text.StartsWith("Schema upgraded: ", StringComparison.Ordinal)));
            // Single also proves that the seed apps were not added beside the old one.
            var app = Assert.Single(await server.Store.AppsAsync());
            Assert.Equal(new PromotedApp("com.example.kept", "Kept", "Still here", "Germany"), app);
            // The old table has no column for this, so an upgraded app must come out as not
            // retired.
            Assert.False(app.Retired);
            // Read before any request is sent, while the counts can only be those of the old rows.
            Assert.Equal(41, (await server.CountersAsync())["AdsStatus"]);
            Assert.Equal(12, (await server.ClicksAsync())["com.buildyard.game"]);
            // The seed is not written again, and the new tables work.
            Assert.Equal((200, "com.example.kept"), await server.PostAsync("cp/cp_manager.php", ("request", "NewRequest"),
                ("identifier", "com.buildyard.game"), ("city", "Berlin"), ("country", "Germany"), ("region", "Europe"),
                ("platform", "Android"), ("Lon", "13.4"), ("Lat", "52.5")));
            Assert.Equal(["com.buildyard.game"], await server.Store.ReportingAppsAsync());
        }
        await using var again = await RunningServer.StartAsync(folder, o => o.PostgresConnection = postgres ?? "");
        Assert.DoesNotContain(again.Log.All, l => l.Text.StartsWith("Schema upgraded: ", StringComparison.Ordinal));
        // One row for each migration, still so after the second start; a script recorded twice
        // would change the count.
        Assert.Equal(SchemaMigrations.All.Count, (await again.Store.Database.QueryAsync("SELECT scriptname FROM schemaversions", r => r.GetString(0), default)).Count);
    }

    /// <summary>
    /// Runs the statements one by one in the order given, since the tables must exist before rows
    /// go in. Taking a DbConnection lets both engines use it.
    /// </summary>
    static async Task RunAsync(DbConnection connection, IEnumerable<string> statements)
    {
        foreach (var sql in statements)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
        }
    }
}
