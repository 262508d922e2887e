using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace BuildYard.PromoServer.Storage;

/// <summary>Where the data lives: an SQLite file or a PostgreSQL database, and small helpers for statements.</summary>
public sealed class Database
{
    readonly Func<DbConnection> open;

    // SQLite lets one writer in at a time and makes the others sleep and retry; queuing them here instead
    // keeps concurrent counts fast. PostgreSQL needs no such gate.
    readonly SemaphoreSlim? sqliteWriter;

    Database(Func<DbConnection> open, string connectionString, bool isPostgres, string description)
    {
        this.open = open;
        sqliteWriter = isPostgres ? null : new SemaphoreSlim(1, 1);
        ConnectionString = connectionString;
        IsPostgres = isPostgres;
        Description = description;
    }

    public string ConnectionString { get; }
    public bool IsPostgres { get; }

    /// <summary>For the log: where the data is, never the password.</summary>
    public string Description { get; }

    public string? SqliteFile => IsPostgres ? null : new SqliteConnectionStringBuilder(ConnectionString).DataSource;

    public static Database ForOptions(PromoServerOptions options)
    {
        if (options.PostgresConnection.Length > 0)
        {
            var dataSource = NpgsqlDataSource.Create(options.PostgresConnection);
            var b = new NpgsqlConnectionStringBuilder(options.PostgresConnection);
            return new Database(dataSource.CreateConnection, options.PostgresConnection, true,
                $"PostgreSQL {b.Host}:{b.Port}/{b.Database ?? b.Username}");
        }
        return ForSqliteFile(Path.Combine(options.ResolvedDataFolder, "promo.db"));
    }

    public static Database ForSqliteFile(string file)
    {
        var connection = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        return new Database(() => new SqliteConnection(connection), connection, false, "SQLite " + file);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken token)
    {
        var connection = open();
        await connection.OpenAsync(token);
        return connection;
    }

    /// <summary>Runs one writing statement on a connection of its own.</summary>
    public async Task<int> ExecuteAsync(string sql, CancellationToken token, params (string Name, object Value)[] parameters)
    {
        if (sqliteWriter is not null) await sqliteWriter.WaitAsync(token);
        try
        {
            await using var connection = await OpenAsync(token);
            return await ExecuteAsync(connection, null, sql, token, parameters);
        }
        finally
        {
            sqliteWriter?.Release();
        }
    }

    /// <summary>Runs <paramref name="write"/> in one transaction on a connection of its own, committed when it returns.</summary>
    public async Task WriteAsync(Func<DbConnection, DbTransaction, Task> write, CancellationToken token)
    {
        if (sqliteWriter is not null) await sqliteWriter.WaitAsync(token);
        try
        {
            await using var connection = await OpenAsync(token);
            await using var transaction = await connection.BeginTransactionAsync(token);
            await write(connection, transaction);
            await transaction.CommitAsync(token);
        }
        finally
        {
            sqliteWriter?.Release();
        }
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken token,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(token);
    }

    /// <summary>Reads every row of a query with <paramref name="read"/>.</summary>
    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> read, CancellationToken token,
        params (string Name, object Value)[] parameters)
    {
        await using var connection = await OpenAsync(token);
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(token);
        var rows = new List<T>();
        while (await reader.ReadAsync(token)) rows.Add(read(reader));
        return rows;
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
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
