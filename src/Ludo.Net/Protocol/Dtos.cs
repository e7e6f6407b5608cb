using System.Text.Json.Serialization;

namespace Ludo.Net.Protocol;

// Bodies of the HTTP calls, shared by the client and the service.

public sealed record ErrorBody(string Code, string Message);

/// <summary>
/// Args is keyed by the AuthArgs constants; the camel-case policy covers property names only, so
/// dictionary keys travel exactly as written.
/// </summary>
public sealed record AuthRequest(string GameId, string ConnectionId, Dictionary<string, string> Args);

public sealed record AuthResponse(string Token, string UserId);

public sealed record ListRoomsRequest(string RoomType, Dictionary<string, string>? Criteria, int Limit, int Offset);

public sealed record RoomInfoBody(string Id, string RoomType, int OnlineUsers, Dictionary<string, string> RoomData);

public sealed record ListRoomsResponse(List<RoomInfoBody> Rooms);

public sealed record CreateJoinRequest(string? RoomId, string RoomType, bool Visible, Dictionary<string, string>? RoomData);

/// <summary>
/// RoomId may be empty: SignInWithDeviceKeyAsync posts this record with "" as the body of its nonce
/// request.
/// </summary>
public sealed record JoinRequest(string RoomId);

public sealed record JoinResponse(string RoomId, string JoinKey);

public sealed record DiceLogRequest(string MatchId);

public sealed record PhoneSendRequest(string CountryCode, string Number);

/// <summary>
/// The answer to a code request: an empty error body, and from a development service that sends no codes (the one a
/// game runs inside itself) the code, for the game that asked to show in its own window. Clients before it read two keys.
/// </summary>
public sealed record PhoneSendAnswer(string Code, string Message, string? DevelopmentCode);

public sealed record PhoneVerifyRequest(string CountryCode, string Number, string Code);

public sealed record ProofResponse(string Proof, string Subject);

/// <summary>
/// The client signs the UTF-8 bytes of this text and sends it back unchanged in
/// DeviceVerifyRequest, so the signature covers its exact characters.
/// </summary>
public sealed record DeviceNonceResponse(string Nonce);

/// <summary>The device's public key (SubjectPublicKeyInfo, Base64), the nonce, and its signature of the nonce (Base64).</summary>
public sealed record DeviceVerifyRequest(string PublicKey, string Nonce, string Signature);

public sealed record CatalogItemBody(string Kind, string Name, long Price, string Currency);

/// <summary>
/// A cash pack and what the store charges for it: <paramref name="Price"/> in the currency's minor units
/// (paise for "INR"). The price came later as trailing fields: an older service sends none (0 and "").
/// </summary>
public sealed record StorePackBody(string ProductId, long Cash, long Price = 0, string Currency = "");

public sealed record SpinSlotBody(string Id, string Kind, string Value, string Description, int Weight);

/// <summary>
/// The element records have no JsonSerializable entry of their own; the generator reaches them
/// through these lists.
/// </summary>
public sealed record CatalogResponse(List<CatalogItemBody> Items, List<StorePackBody> Packs, List<SpinSlotBody> SpinSlots);

public sealed record CheckoutRequest(string ProductId);

/// <summary>A paid checkout's signed receipt, or the name of the reason it failed (then no receipt).</summary>
public sealed record CheckoutResponse(string Receipt, string Failure);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(AuthRequest))]
[JsonSerializable(typeof(AuthResponse))]
[JsonSerializable(typeof(ListRoomsRequest))]
[JsonSerializable(typeof(ListRoomsResponse))]
[JsonSerializable(typeof(CreateJoinRequest))]
[JsonSerializable(typeof(JoinRequest))]
[JsonSerializable(typeof(JoinResponse))]
[JsonSerializable(typeof(PhoneSendRequest))]
[JsonSerializable(typeof(PhoneSendAnswer))]
[JsonSerializable(typeof(PhoneVerifyRequest))]
[JsonSerializable(typeof(ProofResponse))]
[JsonSerializable(typeof(DeviceNonceResponse))]
[JsonSerializable(typeof(DeviceVerifyRequest))]
[JsonSerializable(typeof(CatalogResponse))]
[JsonSerializable(typeof(CheckoutRequest))]
[JsonSerializable(typeof(CheckoutResponse))]
[JsonSerializable(typeof(DiceLogRequest))]
[JsonSerializable(typeof(DiceLogBody))]
[JsonSerializable(typeof(HistoryListRequest))]
[JsonSerializable(typeof(HistoryListResponse))]
[JsonSerializable(typeof(MatchLogRequest))]
[JsonSerializable(typeof(MatchLogBody))]
[JsonSerializable(typeof(List<HistorySeatBody>))]
public sealed partial class ProtocolJson : JsonSerializerContext;
