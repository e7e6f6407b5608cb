namespace Ludo.Net.Protocol;

/// <summary>A failure reported by the game service or met on the way there: a code and a text.</summary>
public sealed class ServiceError(ErrorCode code, string message)
{
    public ErrorCode Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => $"{Code} {Message}";
}

/// <summary>Thrown by the task-based calls; the callback forms hand over <see cref="Error"/> instead.</summary>
public sealed class ServiceException(ServiceError error) : Exception(error.ToString())
{
    public ServiceError Error { get; } = error;
}
