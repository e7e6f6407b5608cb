/*
 * Looks up one search text as a match id first and, if that finds no lines, as a player. A player
 * leads to a list of links, each calling this same page with a match id. A match shows its money
 * lines and, when DiceLogAsync returns a log, every roll and whether MatchDice.Verify accepts it.
 */
using Ludo.Rules;
using Ludo.Service.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>A match by id or a player's matches: players, pots and prizes, and for an ended match its dice, checked against the commitment.</summary>
public static class MatchesPage
{
    public static void Map(WebApplication app) => app.Get("/matches", OperatorRoles.Support, async r =>
    {
        var q = r.Query("q").Trim();
        var queries = r.Http.RequestServices.GetRequiredService<ConsoleQueries>();
        var body = $"<form method=\"get\" action=\"/matches\" class=\"inline\"><input name=\"q\" value=\"{E(q)}\" placeholder=\"match id, or a player's user name or id\" maxlength=\"160\"><button>Find</button></form>";
        // Nothing to look up yet, so only the form is shown and no query runs.
        if (q.Length == 0)
        {
            await r.PageAsync("Matches", body + "<p class=\"empty\">Give a match id or a player.</p>");
            return;
        }
        var lines = await queries.MatchAsync(q);
        if (lines.Count == 0)
        {
            // not a match id: perhaps a player
            var players = await queries.SearchAsync(q);
            // An exact user name or id wins over the other hits; otherwise a player is taken only
            // when the search found just one. Searching "12" with three hits, none of them named
            // or numbered 12, shows the not-found text and does not guess.
            var player = players.FirstOrDefault(p => p.UserName == q || p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) == q) ?? (players.Count == 1 ? players[0] : null);
            var matches = player == null ? [] : await queries.MatchesOfAsync(player.Id);
            body += player == null ? "<p class=\"empty\">No match or player with this id.</p>"
                : $"<h2>Matches of {E(player.UserName)}</h2>" + (matches.Count == 0 ? "<p class=\"empty\">No matches with a pot.</p>"
                    : "<ul>" + string.Join("", matches.Select(m => $"<li><a href=\"/matches?q={Q(m)}\">{E(m)}</a></li>")) + "</ul>");
            await r.PageAsync("Matches", body);
            return;
        }
        body += $"<h2>Match {E(q)}</h2>" + Table(["Player", "Currency", "Amount", "What", "When"], lines.Select(l => new[]
        {
            $"<a href=\"/players/{l.AccountId}\">{E(l.UserName)}</a>", E(l.Currency.ToString()), N(l.Amount), E(l.Reason), E(Time(l.Ticks)),
        }), "");
        var dice = await queries.DiceLogAsync(q);
        if (dice == null) body += "<h2>Dice</h2><p class=\"empty\">The match is still open, or its room no longer keeps its dice log.</p>";
        else
        {
            // The check runs anew on each view, from the seed, the commitment, the number of
            // players and the rolls in their logged order.
            var verified = MatchDice.Verify(dice.seed, dice.commitment, dice.players.Count, dice.rolls.Select(x => (x.player, x.die)));
            // A roll names its player by index into dice.players; an index outside that list shows
            // "?" where it would otherwise throw.
            body += "<h2>Dice</h2>" +
                    $"<p>Commitment <code>{E(dice.commitment)}</code><br>Seed <code>{E(dice.seed)}</code><br>" +
                    (verified ? "<span class=\"ok\">Dice verified</span>" : "<span class=\"no\">The dice do not match the commitment</span>") + "</p>" +
                    "<h2>Turn log</h2>" + Table(["#", "Player", "Die"], dice.rolls.Select(x => new[]
                    {
                        N(x.index), E(x.player >= 0 && x.player < dice.players.Count ? dice.players[x.player] : "?"), N(x.die),
                    }), "No dice were rolled.");
        }
        await r.PageAsync("Matches", body);
    });
}
