/*
 * Reports no skip-locked support, so JobQueue claims jobs through the write gate and a
 * transaction.
 */
using Microsoft.EntityFrameworkCore;

namespace Vastel.Backend.Infrastructure;

internal sealed class SqliteBackendDbContext(DbContextOptions<SqliteBackendDbContext> options) : BackendDbContext(options)
{
    public override bool SupportsSkipLocked => false;
}
