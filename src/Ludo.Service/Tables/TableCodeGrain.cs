using Ludo.Service.Hosting;

namespace Ludo.Service.Tables;

/// <summary>What a table code names: its room while the table is open, or that it has closed.</summary>
[GenerateSerializer, Immutable, Alias("Ludo.TableCodeLookup")]
public sealed record TableCodeLookup([property: Id(0)] string? RoomId, [property: Id(1)] bool Closed);

/// <summary>
/// One table code (the grain key is the code): claimed by one open table at a time, so that codes are unique
/// among open tables on every node; kept as closed for a day after its table closes, so that a friend with an
/// old code hears it has expired, not that it never was.
/// </summary>
public interface ITableCodeGrain : IGrainWithStringKey
{
    /// <summary>Takes the code for <paramref name="roomId"/>; false when another table holds it (or held it lately).</summary>
    Task<bool> Claim(string roomId);

    Task<TableCodeLookup> Find();

    /// <summary>The table of <paramref name="roomId"/> has closed: the code no longer lets anyone in.</summary>
    Task Close(string roomId);
}

[GenerateSerializer, Alias("Ludo.TableCodeState")]
public sealed class TableCodeState
{
    [Id(0)] public string? RoomId { get; set; }
    [Id(1)] public long ClosedTicks { get; set; }
}

public sealed class TableCodeGrain(ServiceClock time, [PersistentState("tablecode", RoomStorage.Name)] IPersistentState<TableCodeState> stored)
    : Grain, ITableCodeGrain
{
    /// <summary>How long a closed code is remembered (and not drawn again).</summary>
    public static readonly TimeSpan ClosedMemory = TimeSpan.FromDays(1);

    private TableCodeState S => stored.State;

    private bool Free => S.RoomId == null || (S.ClosedTicks > 0 && time.UtcNow.Ticks - S.ClosedTicks > ClosedMemory.Ticks);

    public async Task<bool> Claim(string roomId)
    {
        if (!Free) return S.RoomId == roomId && S.ClosedTicks == 0;
        S.RoomId = roomId;
        S.ClosedTicks = 0;
        await stored.WriteStateAsync();
        return true;
    }

    public Task<TableCodeLookup> Find()
    {
        // A code nobody holds leaves no activation behind: guesses are cheap.
        if (S.RoomId == null) DeactivateOnIdle();
        if (Free) return Task.FromResult(new TableCodeLookup(null, false));
        return Task.FromResult(S.ClosedTicks > 0 ? new TableCodeLookup(null, true) : new TableCodeLookup(S.RoomId, false));
    }

    public async Task Close(string roomId)
    {
        if (S.RoomId != roomId || S.ClosedTicks > 0) return;
        S.ClosedTicks = Math.Max(1, time.UtcNow.Ticks);
        await stored.WriteStateAsync();
        DeactivateOnIdle();
    }
}
