using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Ludo.Service.Data;

// Used only by the migration tool: the model is the same, each provider keeps its own migrations.

internal sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<SqliteLudoDbContext>
{
    public SqliteLudoDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteLudoDbContext>().UseSqlite("Data Source=design.db").Options);
}

internal sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresLudoDbContext>
{
    public PostgresLudoDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresLudoDbContext>().UseNpgsql("Host=127.0.0.1;Database=ludo_design;Username=ludo").Options);
}
