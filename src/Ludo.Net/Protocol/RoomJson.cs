using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Net.Protocol;

// The JSON records inside game-room messages. Keys are the field names, in this order.

/// <summary>Four progress numbers per seat in the service's seat order.</summary>
public sealed record BoardJson(int[] board);

/// <summary>The last turn: who, a text, the die, the pawn (service numbering, negative when none), its progress after and before.</summary>
public sealed record TurnDataJson(string m_pId, string m_msg, int m_dice, int m_pwn, int m_pos, int m_frm);

/// <summary>One seat of a match; <c>computer</c> marks a seat the service plays (the key is left out for people).</summary>
public sealed record MatchPlayer(string netId, string displayName, string picId, string diceSkin, string boardSkin, int matchPlayed, int matchWon,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool computer = false);

public sealed record PlrInfoJson(List<MatchPlayer> PlrInfo);

public sealed record WinnerListJson(List<string> winners);

public sealed record LoserListJson(List<string> losers);

public sealed record MatchMakingPlayer(string netId, string displayName);

/// <summary>Field 1 of "MatchMakingComplete".</summary>
public sealed record MatchMakingPlayers(List<MatchMakingPlayer> players);

/// <summary>One die of a match: its number in the match, the player's index in the match's player list, the face.</summary>
public sealed record DiceRollBody(int index, int player, int die);

/// <summary>Every die of an ended match, with the seed that made them and the commitment sent at its start.</summary>
public sealed record DiceLogBody(string matchId, string seed, string commitment, List<string> players, List<DiceRollBody> rolls);

/// <summary>Each player's dice rolled, sixes among them and opposing pawns captured, by index in the match's player list.</summary>
public sealed record MatchFiguresJson(int[] rolls, int[] sixes, int[] captures);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified)]
[JsonSerializable(typeof(BoardJson))]
[JsonSerializable(typeof(TurnDataJson))]
[JsonSerializable(typeof(PlrInfoJson))]
[JsonSerializable(typeof(WinnerListJson))]
[JsonSerializable(typeof(LoserListJson))]
[JsonSerializable(typeof(MatchMakingPlayers))]
[JsonSerializable(typeof(DiceLogBody))]
[JsonSerializable(typeof(MatchFiguresJson))]
public sealed partial class RoomJson : JsonSerializerContext
{
    public static string Write<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) => JsonSerializer.Serialize(value, info);

    /// <summary>The record, or null when the text is not one.</summary>
    public static T? Read<T>(string? text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonSerializer.Deserialize(text, info); }
        catch (JsonException) { return null; }
    }
}
