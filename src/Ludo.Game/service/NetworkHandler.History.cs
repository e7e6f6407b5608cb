using Ludo.Net.Protocol;

namespace Ludo.Game;

// The match history's two service calls; each answer comes back on the main thread through the callback queue.
public sealed partial class NetworkHandler
{
    public void FetchHistory(int page, int pageSize, Action<HistoryListResponse> success, Action<ErrorCode, string> failed)
    {
        if (!TryMultiplayer(failed, out var mp)) return;
        Deliver(mp.GetHistoryAsync(page, pageSize), success, failed);
    }

    public void FetchMatchLog(string matchId, Action<MatchLogBody> success, Action<ErrorCode, string> failed)
    {
        if (!TryMultiplayer(failed, out var mp)) return;
        Deliver(mp.GetMatchLogAsync(matchId), success, failed);
    }

    // Whatever the call meets ends in one of the two callbacks: nothing escapes this fire-and-forget method.
    private static async void Deliver<T>(Task<T> call, Action<T> success, Action<ErrorCode, string> failed)
    {
        try
        {
            var body = await call.ConfigureAwait(false);
            Net_GameSparks.Post(_ => success(body), null);
        }
        catch (ServiceException ex)
        {
            Net_GameSparks.Post(_ => failed(ex.Error.Code, ex.Error.Message), null);
        }
        catch (Exception)
        {
            Net_GameSparks.Post(_ => failed(ErrorCode.UnknownError, "The service could not be reached."), null);
        }
    }
}
