using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator.Web;
using Ludo.Service.Wallets;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Ludo.Operator.Tests;

/// <summary>/metrics on the console's listener: valid for promtool, and the game's counters (and the overview's figures) move with a played match.</summary>
[Collection(ConsoleTests.Name)]
public sealed class MetricsTests(ConsoleWorld world, ITestOutputHelper output)
{
    private const string Promtool = "/usr/bin/promtool";

    [Fact]
    public async Task Metrics_pass_promtool_and_count_a_played_match()
    {
        var queries = ActivatorUtilities.CreateInstance<ConsoleQueries>(world.Service.Services);
        var overview = await queries.OverviewAsync();
        var before = await ScrapeAsync();
        await CheckAsync(before);
        // the runtime's, ASP.NET Core's and Orleans' meters are there beside the game's
        Assert.Contains("dotnet_gc_collections_total", before);
        Assert.Contains("orleans_", before);

        var (match, _) = await world.PlayOneDuelAsync(output.WriteLine);
        await world.SignInErrorAsync(new Ludo.Service.Tests.Support.Player(world.Service, "0000000000", "no-such-secret-0000", null!)); // a refusal

        // the overview counts it too, from the ledger: its hour, its pots and its prize
        var lines = await queries.MatchAsync(match);
        var now = await queries.OverviewAsync();
        Assert.True(now.MatchesByHour.Sum() > overview.MatchesByHour.Sum());
        Assert.True(now.PotsToday[Currency.Coin] - overview.PotsToday[Currency.Coin] >= -lines.Where(l => l.Reason == "pot").Sum(l => l.Amount));
        Assert.True(now.PrizesToday[Currency.Coin] - overview.PrizesToday[Currency.Coin] >= lines.Where(l => l.Reason == "prize").Sum(l => l.Amount));
        Assert.Equal(2, lines.Count(l => l.Reason == "pot"));

        var watcher = await world.Service.NewPlayerAsync();
        await using var lobby = await watcher.OpenAsync("LobbyRoom");
        var after = await ScrapeAsync();
        await CheckAsync(after);
        output.WriteLine(string.Join("\n", Lines(after, "ludo_")));
        foreach (var (name, labels) in new[]
                 {
                     ("ludo_matches_started_total", "currency=\"Coin\",game_type=\"duel\""),
                     ("ludo_matches_ended_total", "currency=\"Coin\",game_type=\"duel\""),
                     ("ludo_pots_taken_total", "currency=\"Coin\""),
                     ("ludo_prizes_paid_total", "currency=\"Coin\""),
                     ("ludo_turn_round_trip_seconds_count", ""),
                     ("ludo_refusals_total", "kind=\"UnknownUser\""),
                 })
            Assert.True(Value(after, name, labels) > Value(before, name, labels), $"{name}{{{labels}}} did not move:\n" + string.Join("\n", Lines(after, name)));
        Assert.Contains("http_server_request_duration_seconds", after); // ASP.NET Core's, for the players' calls
        Assert.True(Value(after, "ludo_connections", "room_type=\"LobbyRoom\"") >= 1, "the open lobby connection is not counted");
        // nothing of a player: no user name, no account id, no phone number
        Assert.DoesNotMatch("9\\d{9}", Regex.Replace(after, "[0-9.e+-]+$", "", RegexOptions.Multiline));
    }

    private async Task<string> ScrapeAsync()
    {
        using var http = new HttpClient { BaseAddress = world.Console };
        return await http.GetStringAsync("/metrics");
    }

    private async Task CheckAsync(string metrics)
    {
        if (!File.Exists(Promtool))
        {
            output.WriteLine($"SKIPPED the promtool check: {Promtool} is missing (Debian: apt-get install prometheus; test.sh installs it)");
            return;
        }
        var psi = new ProcessStartInfo(Promtool, "check metrics") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        await p.StandardInput.WriteAsync(metrics);
        p.StandardInput.Close();
        var said = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        // 0 clean, 3 lint remarks only; 1 is text promtool cannot parse. The runtime's and Orleans' own meters draw remarks
        // (units in milliseconds, no help texts) that are theirs to change; the game's own meters must draw none.
        Assert.True(p.ExitCode is 0 or 3, "promtool check metrics: " + said);
        Assert.DoesNotContain(said.Split('\n'), l => l.StartsWith("ludo_", StringComparison.Ordinal));
        output.WriteLine("promtool's remarks on other meters: " + said.Split('\n').Count(l => l.Length > 0));
    }

    private static IEnumerable<string> Lines(string metrics, string name) =>
        metrics.Split('\n').Where(l => l.StartsWith(name, StringComparison.Ordinal));

    private static double Value(string metrics, string name, string labels) => Lines(metrics, name)
        .Where(l => l.Contains(labels, StringComparison.Ordinal) && (l[name.Length] is ' ' or '{'))
        .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
}
