using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Vastel.Backend.Infrastructure;

/// <summary>Lets the EF tools build the SQLite context without starting the service.</summary>
internal sealed class SqliteDesignTimeFactory : IDesignTimeDbContextFactory<SqliteBackendDbContext>
{
    public SqliteBackendDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteBackendDbContext>().UseSqlite("Data Source=design.db").Options);
}
