using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using BuildYard.PromoServer.Counting;
using Microsoft.Data.Sqlite;

namespace BuildYard.PromoServer.Storage;

/// <summary>
/// The catalogue of promoted apps, the registered reporting apps and the counters, in SQLite (embedded
/// default) or PostgreSQL (for several stateless server instances sharing one database). The same
/// statements serve both; every value goes in as a parameter. Counts arrive in batches and are added to
/// what the rows hold, so concurrent flushes and instances never lose one.
/// </summary>
public sealed class PromoStore(Database database) : ICountWriter
{
    // Identifiers once found stay known (retiring an app keeps it known), so a hit needs no database.
    // Only found ones are kept: the set is bounded by the catalogue, not by what callers send.
    readonly ConcurrentDictionary<string, bool> known = new(StringComparer.Ordinal);

    public Database Database { get; } = database;
    public string Description => Database.Description;

    public static PromoStore ForOptions(PromoServerOptions options) => new(Database.ForOptions(options));

    /// <summary>Brings the schema up to date and, on the very first start, writes the catalogue.</summary>
    public async Task<IReadOnlyList<string>> InitializeAsync(IEnumerable<PromotedApp> seed, CancellationToken token = default)
    {
        if (!Database.IsPostgres)
        {
            await using var c = await Database.OpenAsync(token);
            await Database.ExecuteAsync(c, null, "PRAGMA journal_mode=WAL", token);
        }
        var applied = await SchemaMigrations.UpgradeAsync(Database, token);
        await using var connection = await Database.OpenAsync(token);
        await using var transaction = await connection.BeginTransactionAsync(token);
        var firstStart = await Database.ExecuteAsync(connection, transaction,
            "INSERT INTO promo_meta (name, value) VALUES ('seeded', '1') ON CONFLICT (name) DO NOTHING", token) == 1;
        if (firstStart)
            foreach (var app in seed) await AddAsync(connection, transaction, app, token);
        await transaction.CommitAsync(token);
        return applied;
    }

    /// <summary>A cheap round trip, for the readiness check.</summary>
    public Task PingAsync(CancellationToken token) => Database.QueryAsync("SELECT 1", r => r.GetValue(0), token);

    const string Insert =
        "INSERT INTO promo_apps (identifier, heading, subtitle, countries) VALUES (@id, @heading, @subtitle, @countries) ON CONFLICT (identifier) DO NOTHING";

    static (string, object)[] Fields(PromotedApp app) =>
        [("id", app.Identifier), ("heading", app.Heading), ("subtitle", app.Subtitle), ("countries", app.Countries)];

    /// <summary>Adds the app unless one with its identifier exists.</summary>
    public Task AddAsync(PromotedApp app, CancellationToken token = default) => Database.ExecuteAsync(Insert, token, Fields(app));

    static Task<int> AddAsync(DbConnection connection, DbTransaction? transaction, PromotedApp app, CancellationToken token) =>
        Database.ExecuteAsync(connection, transaction, Insert, token, Fields(app));

    /// <summary>Adds the app or changes its texts; a retired app stays retired.</summary>
    public Task SaveAsync(PromotedApp app, CancellationToken token = default) =>
        Database.ExecuteAsync(
            """
            INSERT INTO promo_apps (identifier, heading, subtitle, countries) VALUES (@id, @heading, @subtitle, @countries)
            ON CONFLICT (identifier) DO UPDATE SET heading = @heading, subtitle = @subtitle, countries = @countries
            """,
            token, ("id", app.Identifier), ("heading", app.Heading), ("subtitle", app.Subtitle), ("countries", app.Countries));

    /// <summary>Retires an app (no longer promoted) or brings it back; false when there is no such app.</summary>
    public async Task<bool> RetireAsync(string identifier, bool retired, CancellationToken token = default) =>
        await Database.ExecuteAsync("UPDATE promo_apps SET retired = @retired WHERE identifier = @id", token,
            ("retired", retired ? 1 : 0), ("id", identifier)) == 1;

    public async Task RemoveAllAppsAsync(CancellationToken token = default)
    {
        await Database.ExecuteAsync("DELETE FROM promo_apps", token);
        known.Clear();
    }

    /// <summary>Every app of the catalogue, retired ones included.</summary>
    public async Task<IReadOnlyList<PromotedApp>> AppsAsync(CancellationToken token = default) =>
        await Database.QueryAsync("SELECT identifier, heading, subtitle, countries, retired FROM promo_apps ORDER BY identifier",
            r => new PromotedApp(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)) { Retired = r.GetInt32(4) != 0 }, token);

    public async Task<IReadOnlyList<string>> ReportingAppsAsync(CancellationToken token = default) =>
        await Database.QueryAsync("SELECT identifier FROM reporting_apps ORDER BY identifier", r => r.GetString(0), token);

    public Task RegisterReportingAppAsync(string identifier, CancellationToken token = default) =>
        Database.ExecuteAsync("INSERT INTO reporting_apps (identifier) VALUES (@id) ON CONFLICT (identifier) DO NOTHING", token, ("id", identifier));

    /// <summary>Whether the server knows this app: promoted (retired or not) or registered as reporting.</summary>
    public ValueTask<bool> KnowsAsync(string identifier, CancellationToken token = default) =>
        known.ContainsKey(identifier) ? ValueTask.FromResult(true) : new ValueTask<bool>(SharedLookUpAsync(identifier, token));

    // Many first requests for one identifier at once (a fresh instance under load) share one query
    // instead of each taking a database connection.
    readonly ConcurrentDictionary<string, Lazy<Task<bool>>> lookups = new(StringComparer.Ordinal);

    async Task<bool> SharedLookUpAsync(string identifier, CancellationToken token)
    {
        var lookup = lookups.GetOrAdd(identifier, id => new Lazy<Task<bool>>(() => LookUpAsync(id)));
        try { return await lookup.Value.WaitAsync(token); }
        finally { lookups.TryRemove(KeyValuePair.Create(identifier, lookup)); }
    }

    // Not cancelled by any one request: others may be waiting for it.
    async Task<bool> LookUpAsync(string identifier)
    {
        var found = (await Database.QueryAsync(
            "SELECT 1 FROM promo_apps WHERE identifier = @id UNION ALL SELECT 1 FROM reporting_apps WHERE identifier = @id",
            r => 1, CancellationToken.None, ("id", identifier))).Count > 0;
        if (found) known[identifier] = true;
        return found;
    }

    /// <summary>The app for the cross-promotion icon: one that serves the country and is not the asking app, least shown first.</summary>
    public Task<PromotedApp?> ChooseForIconAsync(string askingApp, string country, CancellationToken token = default) =>
        ChooseAsync("icon_served", app => app.Identifier != askingApp && app.Serves(country), token);

    /// <summary>The app for the house advert, least shown first.</summary>
    public Task<PromotedApp?> ChooseForAdvertAsync(CancellationToken token = default) =>
        ChooseAsync("advert_served", _ => true, token);

    async Task<PromotedApp?> ChooseAsync(string servedColumn, Func<PromotedApp, bool> fits, CancellationToken token)
    {
        PromotedApp? best = null;
        long bestServed = long.MaxValue;
        // servedColumn is one of two fixed names above, never outside input.
        var rows = await Database.QueryAsync(
            $"SELECT identifier, heading, subtitle, countries, {servedColumn} FROM promo_apps WHERE retired = 0 ORDER BY identifier",
            r => (App: new PromotedApp(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)), Served: r.GetInt64(4)), token);
        foreach (var (app, served) in rows)
            if (fits(app) && served < bestServed) (best, bestServed) = (app, served);
        if (best is not null)
            await Database.ExecuteAsync($"UPDATE promo_apps SET {servedColumn} = {servedColumn} + 1 WHERE identifier = @id",
                token, ("id", best.Identifier));
        return best;
    }

    /// <summary>Adds a batch of counts in one transaction, each to what its row holds (rows made as needed).</summary>
    /// <param name="increments">In <see cref="CountKey"/> order, so that flushes of several instances never deadlock.</param>
    public Task AddCountsAsync(IReadOnlyList<KeyValuePair<CountKey, long>> increments, CancellationToken token) =>
        Database.WriteAsync(async (connection, transaction) =>
        {
            foreach (var (key, amount) in increments)
            {
                var added = key.Table switch
                {
                    CountTable.Counters => Database.ExecuteAsync(connection, transaction,
                        "INSERT INTO promo_counters (name, value) VALUES (@name, @amount) ON CONFLICT (name) DO UPDATE SET value = promo_counters.value + @amount",
                        token, ("name", key.Name), ("amount", amount)),
                    CountTable.Clicks => Database.ExecuteAsync(connection, transaction,
                        "INSERT INTO promo_clicks (identifier, clicks) VALUES (@id, @amount) ON CONFLICT (identifier) DO UPDATE SET clicks = promo_clicks.clicks + @amount",
                        token, ("id", key.Name), ("amount", amount)),
                    _ => Database.ExecuteAsync(connection, transaction,
                        """
                        INSERT INTO daily_counts (day, kind, identifier, count) VALUES (@day, @kind, @id, @amount)
                        ON CONFLICT (day, kind, identifier) DO UPDATE SET count = daily_counts.count + @amount
                        """,
                        token, ("day", Day(key.Day)), ("kind", key.Kind), ("id", key.Name), ("amount", amount)),
                };
                await added;
            }
        }, token);

    /// <summary>The daily counts from <paramref name="from"/> on.</summary>
    public async Task<IReadOnlyList<DailyCount>> DailyAsync(DateOnly from, CancellationToken token = default) =>
        await Database.QueryAsync("SELECT day, kind, identifier, count FROM daily_counts WHERE day >= @from ORDER BY day",
            r => new DailyCount(DateOnly.ParseExact(r.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetInt64(3)),
            token, ("from", Day(from)));

    static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public async Task<IReadOnlyDictionary<string, long>> CountersAsync(CancellationToken token = default) =>
        (await Database.QueryAsync("SELECT name, value FROM promo_counters", r => (r.GetString(0), r.GetInt64(1)), token))
        .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    public async Task<IReadOnlyDictionary<string, long>> ClicksAsync(CancellationToken token = default) =>
        (await Database.QueryAsync("SELECT identifier, clicks FROM promo_clicks", r => (r.GetString(0), r.GetInt64(1)), token))
        .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    /// <summary>An uploaded picture ("icons" or "banners") as PNG bytes, or null.</summary>
    public async Task<(byte[] Png, long Version)?> PictureAsync(string kind, string identifier, CancellationToken token = default) =>
        (await Database.QueryAsync("SELECT png, version FROM app_pictures WHERE identifier = @id AND kind = @kind",
            r => ((byte[])r.GetValue(0), r.GetInt64(1)), token, ("id", identifier), ("kind", kind)))
        .Select(p => ((byte[], long)?)p).FirstOrDefault();

    /// <summary>The version of every uploaded picture, (kind, identifier) to version: each upload counts it up.</summary>
    public async Task<IReadOnlyDictionary<(string Kind, string Identifier), long>> PictureVersionsAsync(CancellationToken token = default) =>
        (await Database.QueryAsync("SELECT kind, identifier, version FROM app_pictures", r => ((r.GetString(0), r.GetString(1)), r.GetInt64(2)), token))
        .ToDictionary(p => p.Item1, p => p.Item2);

    public Task SavePictureAsync(string kind, string identifier, byte[] png, CancellationToken token = default) =>
        Database.ExecuteAsync(
            """
            INSERT INTO app_pictures (identifier, kind, png) VALUES (@id, @kind, @png)
            ON CONFLICT (identifier, kind) DO UPDATE SET png = @png, version = app_pictures.version + 1
            """,
            token, ("id", identifier), ("kind", kind), ("png", png));

    /// <summary>An online copy of the SQLite database into <paramref name="file"/>, consistent while the server writes.</summary>
    public static void BackupSqlite(string databaseFile, string file)
    {
        var temporary = file + ".partial";
        File.Delete(temporary);
        using (var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databaseFile, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString()))
        using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temporary, Pooling = false }.ToString()))
        {
            source.Open();
            // The running server may hold the database for a moment (a batch of counts, a checkpoint): the
            // copy waits for it rather than failing at once, which is what it does without a busy handler.
            using (var wait = source.CreateCommand())
            {
                wait.CommandText = "PRAGMA busy_timeout = 10000";
                wait.ExecuteNonQuery();
            }
            source.BackupDatabase(target);
        }
        SqliteConnection.ClearAllPools();
        File.Move(temporary, file, overwrite: true);
    }
}

public sealed record DailyCount(DateOnly Day, string Kind, string Identifier, long Count);
