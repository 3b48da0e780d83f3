namespace Vastel.Backend.Tests.Support;

/// <summary>The databases a test can run on; PostgreSQL only when ./test.sh (or the developer) gives a server.</summary>
public static class Database
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string PostgresVariable = "VASTEL_TEST_POSTGRES";

    public static string? PostgresServer => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <summary>SQLite always; PostgreSQL too when its server is given.</summary>
    public static TheoryData<string> Available
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresServer is not null)
            {
                data.Add(Postgres);
            }

            return data;
        }
    }
}
