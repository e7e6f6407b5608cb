/*
 * Draws the console's start page from the counts of ConsoleQueries.OverviewAsync and the connected
 * accounts of RoomConnections. The figures become cards, and the matches per hour also go to
 * Chart, which returns the SVG as a string for the same page.
 */
using System.Globalization;
using System.Text;
using Ludo.Service.Rooms;
using Ludo.Service.Wallets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>The first page: who is playing now, the last day's matches by hour, today's money, what waits.</summary>
public static class OverviewPage
{
    public static void Map(WebApplication app) => app.Get("/", null, async r =>
    {
        var q = r.Http.RequestServices.GetRequiredService<ConsoleQueries>();
        var o = await q.OverviewAsync();
        var connected = r.Http.RequestServices.GetRequiredService<RoomConnections>().ConnectedAccounts();
        // The number goes in unencoded, so callers pass the output of N or text of their own.
        string Card(string n, string label) => $"<div class=\"card\"><div class=\"n\">{n}</div><div class=\"l\">{E(label)}</div></div>";
        var body = "<div class=\"cards\">" +
                   Card(N(connected), "players connected (this node)") +
                   Card(N(o.MatchesInPlay), "matches in play") +
                   Card(N(o.MatchesByHour.Sum()), "matches in the last 24 hours") +
                   Card($"{N(o.PendingKyc)} · {N(o.PendingPayouts)} · 0", "pending KYC · payouts · reports") +
                   Card(N(o.PotsToday[Currency.Coin]), "coins taken in pots today") +
                   Card(N(o.PrizesToday[Currency.Coin]), "coins paid in prizes today") +
                   Card(N(o.PotsToday[Currency.Cash]), "cash taken in pots today") +
                   Card(N(o.PrizesToday[Currency.Cash]), "cash paid in prizes today") +
                   "</div><h2>Matches started in the last 24 hours, by hour (UTC)</h2>" + Chart(o.MatchesByHour, o.FirstHour);
        await r.PageAsync("Overview", body);
    });

    /// <summary>A bar chart drawn here as SVG: no script, nothing fetched.</summary>
    public static string Chart(int[] byHour, DateTime firstHour)
    {
        const int w = 960, h = 220, left = 34, bottom = 24, top = 10;
        // At least 1, so a day without matches gives flat bars and no division by zero. The array
        // itself must not be empty, or Max throws.
        var max = Math.Max(1, byHour.Max());
        // The width right of the scale is shared out evenly: 24 hours get (960 - 34) / 24, about
        // 38.6 units each.
        var bw = (w - left) / (double)byHour.Length;
        var sb = new StringBuilder();
        // The invariant culture matters in these calls: a decimal comma in a coordinate would
        // break the SVG.
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\" role=\"img\" aria-label=\"matches by hour\">");
        sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"0\" y=\"0\" width=\"{w}\" height=\"{h}\" fill=\"#fff\" stroke=\"#d8dde6\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"4\" y=\"{top + 8}\">{max}</text><text x=\"4\" y=\"{h - bottom}\">0</text>");
        for (var i = 0; i < byHour.Length; i++)
        {
            // The tallest bar fills the 186 units between top and bottom. With a maximum of 8, an
            // hour with 4 matches is 93 high and starts at y = 220 - 24 - 93 = 103, since y grows
            // downwards.
            var bh = (h - bottom - top) * byHour[i] / (double)max;
            var x = left + i * bw;
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x + 2:0.#}\" y=\"{h - bottom - bh:0.#}\" width=\"{bw - 4:0.#}\" height=\"{bh:0.#}\" fill=\"#6b2fb3\"><title>{byHour[i]}</title></rect>");
            // Every third hour is labelled, to leave room for the text. Hours wrap at midnight:
            // from 14:00, bar 12 reads "02:00".
            if (i % 3 == 0)
                sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + 2:0.#}\" y=\"{h - 8}\">{firstHour.AddHours(i):HH}:00</text>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }
}
