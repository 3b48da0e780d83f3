/*
 * Reports skip-locked support, so JobQueue claims jobs on PostgreSQL with one UPDATE statement.
 */
using Microsoft.EntityFrameworkCore;

namespace Vastel.Backend.Infrastructure;

internal sealed class PostgresBackendDbContext(DbContextOptions<PostgresBackendDbContext> options) : BackendDbContext(options)
{
    public override bool SupportsSkipLocked => true;
}
