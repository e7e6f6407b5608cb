using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Service.Accounts;

/// <summary>A value or a service error with the text a player can read.</summary>
public readonly record struct Outcome<T>(T? Value, ServiceError? Error)
{
    public bool Ok => Error == null;

    public static Outcome<T> Success(T value) => new(value, null);

    public static Outcome<T> Fail(ErrorCode code, string message) => new(default, new ServiceError(code, message));

    public static implicit operator Outcome<T>(ServiceError e) => new(default, e);
}
