using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace BuildYard.PromoServer.Storage;

/// <summary>
/// The catalogue of promoted apps and the counters, in SQLite (embedded default) or PostgreSQL (when a
/// connection string is set, for several stateless server instances sharing one database). The same
/// statements serve both; every value goes in as a parameter. Counts are kept by atomic increments, so
/// concurrent requests and instances never lose one.
/// </summary>
public sealed class PromoStore
{
    readonly Func<DbConnection> open;

    PromoStore(Func<DbConnection> open, string description)
    {
        this.open = open;
        Description = description;
    }

    public string Description { get; }

    public static PromoStore ForOptions(PromoServerOptions options)
    {
        if (options.PostgresConnection.Length > 0)
        {
            var dataSource = NpgsqlDataSource.Create(options.PostgresConnection);
            return new PromoStore(dataSource.CreateConnection, "PostgreSQL");
        }
        var file = Path.Combine(options.ResolvedDataFolder, "promo.db");
        var connection = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        return new PromoStore(() => new SqliteConnection(connection), "SQLite " + file);
    }

    /// <summary>Creates the tables when they are missing and, on the very first start, the catalogue.</summary>
    public async Task InitializeAsync(IEnumerable<PromotedApp> seed, CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token);
        if (connection is SqliteConnection) await ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL", token);
        await using var transaction = await connection.BeginTransactionAsync(token);
        foreach (var statement in Schema) await ExecuteAsync(connection, transaction, statement, token);
        var firstStart = await ExecuteAsync(connection, transaction,
            "INSERT INTO promo_meta (name, value) VALUES ('seeded', '1') ON CONFLICT (name) DO NOTHING", token) == 1;
        if (firstStart)
            foreach (var app in seed) await AddAsync(connection, transaction, app, token);
        await transaction.CommitAsync(token);
    }

    static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS promo_apps (
            identifier TEXT PRIMARY KEY, heading TEXT NOT NULL, subtitle TEXT NOT NULL, countries TEXT NOT NULL,
            icon_served BIGINT NOT NULL DEFAULT 0, advert_served BIGINT NOT NULL DEFAULT 0)
        """,
        "CREATE TABLE IF NOT EXISTS promo_counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS promo_clicks (identifier TEXT PRIMARY KEY, clicks BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS promo_meta (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
    ];

    public async Task AddAsync(PromotedApp app, CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token);
        await AddAsync(connection, null, app, token);
    }

    static Task<int> AddAsync(DbConnection connection, DbTransaction? transaction, PromotedApp app, CancellationToken token) =>
        ExecuteAsync(connection, transaction,
            "INSERT INTO promo_apps (identifier, heading, subtitle, countries) VALUES (@id, @heading, @subtitle, @countries) ON CONFLICT (identifier) DO NOTHING",
            token, ("id", app.Identifier), ("heading", app.Heading), ("subtitle", app.Subtitle), ("countries", app.Countries));

    public async Task RemoveAllAppsAsync(CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token);
        await ExecuteAsync(connection, null, "DELETE FROM promo_apps", token);
    }

    public async Task<IReadOnlyList<PromotedApp>> AppsAsync(CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token);
        await using var command = Command(connection, null, "SELECT identifier, heading, subtitle, countries FROM promo_apps ORDER BY identifier");
        await using var reader = await command.ExecuteReaderAsync(token);
        var apps = new List<PromotedApp>();
        while (await reader.ReadAsync(token))
            apps.Add(new PromotedApp(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        return apps;
    }

    /// <summary>The app for the cross-promotion icon: one that serves the country and is not the asking app, least shown first.</summary>
    public Task<PromotedApp?> ChooseForIconAsync(string askingApp, string country, CancellationToken token = default) =>
        ChooseAsync("icon_served", app => app.Identifier != askingApp && app.Serves(country), token);

    /// <summary>The app for the house advert, least shown first.</summary>
    public Task<PromotedApp?> ChooseForAdvertAsync(CancellationToken token = default) =>
        ChooseAsync("advert_served", _ => true, token);

    async Task<PromotedApp?> ChooseAsync(string servedColumn, Func<PromotedApp, bool> fits, CancellationToken token)
    {
        await using var connection = await OpenAsync(token);
        PromotedApp? best = null;
        long bestServed = long.MaxValue;
        // servedColumn is one of two fixed names above, never outside input.
        await using (var command = Command(connection, null,
            $"SELECT identifier, heading, subtitle, countries, {servedColumn} FROM promo_apps ORDER BY identifier"))
        await using (var reader = await command.ExecuteReaderAsync(token))
        {
            while (await reader.ReadAsync(token))
            {
                var app = new PromotedApp(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3));
                var served = reader.GetInt64(4);
                if (fits(app) && served < bestServed) (best, bestServed) = (app, served);
            }
        }
        if (best is not null)
            await ExecuteAsync(connection, null, $"UPDATE promo_apps SET {servedColumn} = {servedColumn} + 1 WHERE identifier = @id", token, ("id", best.Identifier));
        return best;
    }

    public async Task CountAsync(string counter, CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token);
        await ExecuteAsync(connection, null,
            "INSERT INTO promo_counters (name, value) VALUES (@name, 1) ON CONFLICT (name) DO UPDATE SET value = promo_counters.value + 1",
            token, ("name", counter));
    }

    public async Task CountClickAsync(string identifier, CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token);
        await ExecuteAsync(connection, null,
            "INSERT INTO promo_clicks (identifier, clicks) VALUES (@id, 1) ON CONFLICT (identifier) DO UPDATE SET clicks = promo_clicks.clicks + 1",
            token, ("id", identifier));
    }

    public async Task<IReadOnlyDictionary<string, long>> CountersAsync(CancellationToken token = default) =>
        await ReadPairsAsync("SELECT name, value FROM promo_counters", token);

    public async Task<IReadOnlyDictionary<string, long>> ClicksAsync(CancellationToken token = default) =>
        await ReadPairsAsync("SELECT identifier, clicks FROM promo_clicks", token);

    async Task<Dictionary<string, long>> ReadPairsAsync(string sql, CancellationToken token)
    {
        await using var connection = await OpenAsync(token);
        await using var command = Command(connection, null, sql);
        await using var reader = await command.ExecuteReaderAsync(token);
        var pairs = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await reader.ReadAsync(token)) pairs[reader.GetString(0)] = reader.GetInt64(1);
        return pairs;
    }

    async Task<DbConnection> OpenAsync(CancellationToken token)
    {
        var connection = open();
        await connection.OpenAsync(token);
        return connection;
    }

    static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken token,
        params (string Name, string Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(token);
    }

    static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, string Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command;
    }
}
