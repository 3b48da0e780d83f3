/*
 * Creates one database per instance and drops it again, using the server connection string that
 * Database.PostgresServer reads from the environment. CreateAsync runs CREATE DATABASE before it
 * builds the object, so an instance stands for a database that was really created; DisposeAsync
 * connects with the same admin string to remove it.
 */
using System.Globalization;
using Npgsql;

namespace Vastel.Backend.Tests.Support;

/// <summary>A throw-away database with a random name on the test server, dropped when disposed.</summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    private readonly string admin;

    private PostgresDatabase(string admin, string name, string connection)
    {
        this.admin = admin;
        Name = name;
        ConnectionString = connection;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var admin = Database.PostgresServer ?? throw new InvalidOperationException($"{Database.PostgresVariable} is not set.");
        var name = string.Create(CultureInfo.InvariantCulture, $"vastel_test_{Guid.NewGuid():N}");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await command.ExecuteNonQueryAsync();
        }

        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new PostgresDatabase(admin, name, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        // Idle pooled connections would keep sessions open on the database. This closes them for
        // the whole process, and FORCE below ends sessions still in use.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{Name}\" WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
