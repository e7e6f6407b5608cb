using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Data;

/// <summary>Makes contexts of whichever provider is configured.</summary>
public interface ILudoDb
{
    LudoDbContext Create();

    bool IsPostgres { get; }
}

internal sealed class LudoDb<TContext>(IDbContextFactory<TContext> factory, bool isPostgres) : ILudoDb where TContext : LudoDbContext
{
    public LudoDbContext Create() => factory.CreateDbContext();

    public bool IsPostgres { get; } = isPostgres;
}
