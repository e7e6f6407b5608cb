/*
 * Starts the call without making the caller wait and turns its result or exception into at most
 * one post to CallbackThread.
 */
using Ludo.Net.Protocol;

namespace Ludo.Net;

/// <summary>Runs a task-based call and hands its outcome to a callback on the delivery thread.</summary>
internal static class Deliver
{
    public static void Result<T>(Func<Task<T>> call, Action<T>? success, Action<ServiceError>? error)
    {
        _ = RunAsync();

        async Task RunAsync()
        {
            T value;
            try
            {
                value = await call().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // A ServiceException keeps its own error; anything else, such as an
                // ArgumentNullException, becomes UnknownError with the exception's message.
                var e = ex is ServiceException se ? se.Error : new ServiceError(ErrorCode.UnknownError, ex.Message);
                if (error != null) CallbackThread.Default.Post(() => error(e));
                return;
            }
            if (success != null) CallbackThread.Default.Post(() => success(value));
        }
    }
}
