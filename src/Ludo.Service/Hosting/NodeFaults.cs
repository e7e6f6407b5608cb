using Orleans.Networking.Shared;
using Orleans.Runtime.Messaging;

namespace Ludo.Service.Hosting;

/// <summary>
/// Calls that could not reach another node of the cluster. In the second or so between a node's death and the
/// cluster declaring it dead, every call to a grain it held fails so; once it is declared dead the grain is taken
/// up on a surviving node and the same call goes through. Such a failure is no fault of this node: the client is
/// asked to try again, and the log gets one warning line instead of an error with its trace.
/// </summary>
public static class NodeFaults
{
    /// <summary>What the client hears (HTTP: <see cref="ErrorCode.NetworkIssue"/>, 503).</summary>
    public const string TryAgain = "A server of the game could not be reached just now. Please try again.";

    /// <summary>The close reason of a room connection that could not reach its room.</summary>
    public const string CloseReason = "a server could not be reached; join again";

    /// <summary>
    /// The name of the fault when <paramref name="ex"/> (or what it wraps) says a node could not be reached: the
    /// message was refused for a silo that is gone (<see cref="SiloUnavailableException"/> among them), the
    /// connection to it failed, or it did not answer in time; otherwise null.
    /// </summary>
    public static string? Unreachable(Exception? ex)
    {
        for (var depth = 0; ex != null && depth < 8; depth++)
        {
            // Orleans' own response time-out is a plain TimeoutException; a store's time-out is a type of its own.
            if (ex is OrleansMessageRejectionException or ConnectionFailedException or SocketConnectionException || ex.GetType() == typeof(TimeoutException))
                return ex.GetType().Name;
            ex = ex is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerExceptions[0] : ex.InnerException;
        }
        return null;
    }
}
