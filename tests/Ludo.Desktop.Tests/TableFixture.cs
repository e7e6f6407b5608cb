using Ludo.Engine;
using Ludo.Game;
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Desktop.Tests;

/// <summary>Tables as the service describes them, handed to the game's table as if they had come from it.</summary>
internal static class TableFixture
{
    public const string Me = "me";
    public const string LongName = "Wwwwwwwwwwwwwwwwwwww";

    private static TableSeatJson Person(string id, string name, bool ready, bool host = false) => new(id, name, "2", ready, host, false, "");

    /// <summary>The local player hosts a free Solo: a friend who is ready, a computer and an empty seat.</summary>
    public static TableStateJson HostsFreeSolo => new("K7M2QX", "room-1", Me, "FDM", TableCurrencies.Free, 0, 4, TableStages.Open,
        [Person(Me, LongName, false, host: true), Person("friend", LongName, true), new("cpu:1", "Computer 1", "0", true, false, true, "Hard")]);

    /// <summary>The local player joined a friend's coin duel and is not ready yet.</summary>
    public static TableStateJson JoinedCoinDuel => new("K7M2QX", "room-1", "friend", "FX1v1", TableCurrencies.Coin, 100, 2, TableStages.Open,
        [Person("friend", LongName, true, host: true), Person(Me, LongName, false)]);

    public static void Seat(EngineHost host, TableStateJson state)
    {
        Network_Manager.playerData.netID = Me;
        PrivateTable.inst.Take(Message.Create(TableMessages.State, System.Text.Json.JsonSerializer.Serialize(state, TableJson.Default.TableStateJson)));
        host.RunFrames(2);
    }

    public static void Leave(EngineHost host)
    {
        PrivateTable.inst.Take(Message.Create(TableMessages.Closed, ""));
        host.RunFrames(2);
    }
}
