using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// What the history list shows: the matches kept on this device at once, then those of the account the service
/// holds and this device does not, page by page as they arrive. A row opens its replay; an online match not kept
/// here is fetched first.
/// </summary>
internal sealed class HistoryFeed : Component
{
    /// <summary>Pages of the service's list asked for each time the history opens, at most.</summary>
    public const int OnlinePages = 10;

    public const int OnlinePageSize = 50;

    public const string Fetching = "Fetching your online matches…";
    public const string Unreachable = "The game service did not answer: these are the matches kept on this device.";
    public const string Opening = "Fetching the match…";
    public const string NotFetched = "The match could not be fetched from the game service.";
    public const string NoTurns = "This match was kept without its turns: there is nothing to replay.";

    public HistoryView View = null!;

    /// <summary>The match whose replay was opened last: back from the replay the list shows it again.</summary>
    private static (long Id, string MatchId)? s_opened;

    /// <summary>Set when the history opens on the way back from a replay.</summary>
    public static bool BackFromReplay { get; set; }

    private List<MatchSummary> _kept = [];
    private readonly List<MatchSummary> _online = [];
    private List<MatchSummary> _all = [];
    private int _generation;
    private bool _opening;

    public IReadOnlyList<MatchSummary> Matches => _all;

    protected override void Awake() => MatchHistory.Changed += Reload;

    protected override void OnDestroy() => MatchHistory.Changed -= Reload;

    protected override void OnEnable()
    {
        _generation++;
        _opening = false;
        _online.Clear();
        View.Opened = Open;
        View.SetNote("");
        Reload();
        if (BackFromReplay && s_opened is { } opened)
        {
            var at = _all.FindIndex(m => m.Id == opened.Id && m.MatchId == opened.MatchId);
            if (at >= 0) View.Show(at);
        }
        BackFromReplay = false;
        if (Network_Manager.inst?.IsLoggedIn() == true) FetchPage(0, _generation);
    }

    private void Reload()
    {
        if (IsGone || !SceneObject.ActiveInHierarchy) return;
        _kept = [.. MatchHistory.Page(0, HistoryStore.MaxMatches)];
        Show();
    }

    private void Show()
    {
        _all = HistoryRows.Merge(_kept, _online);
        var now = DateTime.Now;
        View.SetRows([.. _all.Select(m => HistoryRows.From(m, now))]);
    }

    private void FetchPage(int page, int generation)
    {
        View.SetNote(Fetching);
        MatchHistory.FetchOnline(page, OnlinePageSize, (list, more) =>
        {
            // The screen was closed or opened again meanwhile: this answer is an earlier visit's.
            if (generation != _generation || IsGone) return;
            if (list == null)
            {
                View.SetNote(Unreachable);
                return;
            }
            _online.AddRange(list);
            Show();
            if (more && page + 1 < OnlinePages) FetchPage(page + 1, generation);
            else View.SetNote("");
        });
    }

    private void Open(int index)
    {
        if (_opening || index < 0 || index >= _all.Count) return;
        var m = _all[index];
        s_opened = (m.Id, m.MatchId);
        if (m.Id != 0 && MatchHistory.Replay(m.Id) is { } replay)
        {
            ReplayScene.Open(replay);
            return;
        }
        if (!m.Online || m.MatchId.Length == 0)
        {
            View.SetNote(NoTurns);
            return;
        }
        _opening = true;
        View.SetNote(Opening);
        var generation = _generation;
        MatchHistory.FetchMatch(m.MatchId, record =>
        {
            if (generation != _generation || IsGone) return;
            _opening = false;
            if (record is { Turns.Count: > 0 })
            {
                s_opened = (record.Id, record.MatchId);
                ReplayScene.Open(new MatchReplay(record));
                return;
            }
            View.SetNote(NotFetched);
        });
    }
}
