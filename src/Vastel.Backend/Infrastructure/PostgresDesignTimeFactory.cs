using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Vastel.Backend.Infrastructure;

/// <summary>Lets the EF tools build the PostgreSQL context without a server.</summary>
internal sealed class PostgresDesignTimeFactory : IDesignTimeDbContextFactory<PostgresBackendDbContext>
{
    public PostgresBackendDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresBackendDbContext>().UseNpgsql("Host=localhost;Database=design").Options);
}
