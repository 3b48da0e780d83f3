namespace Vastel.Backend.Tests.Support;

/// <summary>A test that needs the PostgreSQL server; skipped, with the reason, when none is given.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Database.PostgresServer is null)
        {
            Skip = $"{Database.PostgresVariable} is not set: PostgreSQL tests need a server (./test.sh starts one).";
        }
    }
}
