/*
 * Drives the game in a real window from this process: input goes in as clicks and keys, RunUntil
 * steps the game loop until a screen or value appears, and assertions read the live scene objects.
 * The test first fills a history store of its own, then PlayQuickMatch plays a duel and returns
 * the final board and the outcome, which the replay and the statistics are later checked against.
 * ReplayFaults resizes the window in the middle of the replay and gathers layout faults. The steps
 * form one chain, so each screen must be open before the next key is sent. The history store and
 * the data path are static, set for the test and cleared at its end.
 */
using System.Diagnostics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.ScreenDriver;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// A quick match against the computer played to its end in a real window, then found again in the history, replayed
/// to its end by keys onto the very board the match ended with, and counted in the statistics. Set LUDO_SCREENSHOTS
/// to a folder to keep history.png, replay.png and stats.png (and each at 1920×1080).
/// </summary>
public sealed class HistoryWindowTests
{
    [WindowFact]
    public void A_finished_match_shows_in_the_history_replays_to_its_final_board_by_keys_and_counts_in_the_statistics()
    {
        var data = Directory.CreateTempSubdirectory("ludo-history-");
        var shots = data.CreateSubdirectory("shots");
        try
        {
            using var host = StartGame(data, "http://127.0.0.1:9/");
            // The store and the exports point into the temporary folder. The row numbers, the
            // totals and the single exported file below hold only because nothing else has written
            // there.
            DataPaths.Override(data.FullName);
            MatchHistory.Store = new HistoryStore(Path.Combine(data.FullName, HistoryStore.FileName));
            // Counts the matches stored before the one played here: 12 samples and yesterday's
            // make 13. With the played match the list holds 14, at indexes 0 to 13, so Older is
            // also the index of the last row.
            const int Older = 13;
            var olderWon = HistorySamples.Keep(MatchHistory.Store, Older - 1);
            // Yesterday's match, with its turns: the second row.
            var (yesterday, _) = Ludo.Game.Tests.history.PlayedMatches.Play(Network_Manager.GameType.Team, quick: true, online: false, seed: 8);
            // The samples ended 40, 80 and more days ago, so an end one day back puts this match
            // ahead of them and behind the one about to be played. It must be set before the save.
            yesterday.EndedUtc = DateTime.UtcNow.AddDays(-1);
            MatchHistory.Store.Save(yesterday);
            olderWon += yesterday.Won ? 1 : 0;
            var window = FindWindow(host);
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Login), 20), "the login screen did not open");
            Click(host, window, Centre(host, "PlayOffline"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main), 5), "the main menu did not open");

            var (final, won) = PlayQuickMatch(host, window);
            Click(host, window, Centre(host, "Leave"));
            // The house interstitial may come before the menu: closed by its cross, as a player would.
            var watch = Stopwatch.StartNew();
            // Each pass either closes the interstitial or steps the game once, so it works whether
            // or not one appears, and the time limit ends a wait that leads nowhere.
            while (!Shown(Constants.UI_Menu_Main))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the match did not go back to the main menu");
                if (AdShowing(host)) Click(host, window, Centre(host, "CloseAd"));
                else host.Loop.Step();
            }

            Click(host, window, Centre(host, "ProfileTile"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_PP_Profile), 5), "the profile did not open");
            Click(host, window, Centre(host, "HistoryButton"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_PP_History), 5), "the history did not open");
            // A condition that never holds makes RunUntil a plain wait, here of one second, before
            // the rows are read and the picture is taken.
            RunUntil(host, () => false, 1);
            Assert.Equal(won ? "Won" : "Lost", Shown(host, Constants.UI_PP_History, "Row0", "Result"));
            Assert.Equal("Duel · quick · computer", Shown(host, Constants.UI_PP_History, "Row0", "Title"));
            Shot(host, shots, "history.png");

            // Through the list by the wheel and the keys; the focus ring goes with the chosen row.
            var list = Find(host, Constants.UI_PP_History).GetComponent<HistoryView>()!.List;
            var focus = host.Loop.GetService<InputSystem>()!.Focus;
            Assert.Equal((Older + 1, HistoryScreen.Rows), (list.Count, list.Visible));
            var over = Centre(host, "Row3");
            // Button 5 is a wheel notch downwards in X. The pointer is moved over a row first, as
            // the wheel goes to what lies under it.
            Xdotool(host, "mousemove", "--window", window, ((int)over.X).ToString(), ((int)over.Y).ToString(), "click", "5");
            Assert.True(RunUntil(host, () => list.Top == ScrollList.WheelRows, 2), $"the wheel left the list at row {list.Top}");
            Key(host, "Down"); // the first arrow on the screen: the row chosen
            Assert.Equal("Row0", focus.Current?.SceneObject.Name);
            // Row names count places on the screen, not matches. The wheel has left index
            // WheelRows at the top, so the first Down chose that match in Row0 and this one goes
            // to WheelRows + 1.
            Key(host, "Down");
            Assert.Equal(ScrollList.WheelRows + 1, list.Selected);
            Key(host, "End");
            // With 14 matches the last page starts at 14 - Rows, which puts index 13 in the last
            // place on the screen, Rows - 1.
            Assert.Equal((Older, Older + 1 - HistoryScreen.Rows), (list.Selected, list.Top));
            Assert.Equal("Row" + (HistoryScreen.Rows - 1), focus.Current?.SceneObject.Name);
            // Prior is the X name of Page Up. It moves the choice by Rows - 1, one less than a
            // full page.
            Key(host, "Prior");
            Assert.Equal(Older - (HistoryScreen.Rows - 1), list.Selected);
            Key(host, "Home");
            Assert.Equal((0, 0), (list.Selected, list.Top));
            Assert.Equal("Row0", focus.Current?.SceneObject.Name);
            Key(host, "Return");
            Assert.True(RunUntil(host, () => host.Loop.Scenes.ActiveScene.BuildIndex == ReplayScene.BuildIndex && View() != null, 10), "the replay did not open");
            RunUntil(host, () => false, 0.5);
            var view = View()!;
            var steps = view.Transport.Steps;
            // The checks below step to turn 2 and then play on to turn 3 or beyond, so a very
            // short match could not carry them.
            Assert.True(steps > 4, $"the replay has {steps} turns");
            Assert.Equal($"Start · {steps} turns", view.TurnLine.Value);

            Key(host, "Right");
            Key(host, "Right");
            Assert.Equal(2, view.Transport.Step);
            Assert.Equal($"Turn 2 of {steps}", view.TurnLine.Value);
            Assert.Matches("^(Blue|Red|Green|Yellow|\\S+) rolled [1-6]", view.WhatHappened.Value);
            Key(host, "Left");
            Assert.Equal(1, view.Transport.Step);
            Key(host, "space");
            // Playback starts from step 1, so reaching 3 takes two steps of its own. The check is
            // for at least 3 because it may run further before the next key pauses it.
            Assert.True(RunUntil(host, () => view.Transport.Step >= 3, 5), "playing did not step on");
            Key(host, "space");
            Assert.False(view.Transport.Playing);
            Key(host, "End");
            Assert.Equal(steps, view.Transport.Step);
            // The board manager now holds the board the replay built from the recorded turns,
            // while final is a copy taken when the match ended. Equality shows that the record
            // reproduces the whole match.
            Assert.Equal(final, Board_Manager.inst!.board);
            Assert.Equal("Dice dealt on this device", view.DiceLine.Value);
            Shot(host, shots, "replay.png");
            var faults = ReplayFaults(host, window, shots);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            Key(host, "Home");
            Assert.Equal(0, view.Transport.Step);
            // And by mouse: a step forward, the speed, a click halfway along the slider.
            Click(host, window, Centre(host, "StepForward"));
            Assert.Equal(1, view.Transport.Step);
            Click(host, window, Centre(host, "Speed"));
            Assert.Equal(2, view.Transport.Speed);
            Click(host, window, Centre(host, "Track"));
            // The centre of the track stands for half the steps, with two either way allowed: for
            // 20 steps, 8 to 12 pass.
            Assert.InRange(view.Transport.Step, steps / 2 - 2, steps / 2 + 2);
            Click(host, window, Centre(host, "Export"));
            var saved = Path.Combine(data.FullName, ReplayExport.Folder);
            Assert.StartsWith("Saved to " + saved, view.Note.Value);
            var file = Assert.Single(Directory.GetFiles(saved));
            Assert.StartsWith("{\"kind\":\"match\",\"type\":\"duel\",\"quick\":true", File.ReadLines(file).First());
            Assert.Equal(view.Replay!.Match.Turns.Count + 1, File.ReadLines(file).Count()); // the match, then a line per command
            Key(host, "End");

            Key(host, "Escape");
            Assert.True(RunUntil(host, () => host.Loop.Scenes.ActiveScene.BuildIndex == MainMenuScene.BuildIndex && Shown(Constants.UI_PP_History), 20),
                "back from the replay the history did not open again");
            // The second row's replay, and back to the list where it was.
            list = Find(host, Constants.UI_PP_History).GetComponent<HistoryView>()!.List;
            focus = host.Loop.GetService<InputSystem>()!.Focus;
            Key(host, "Down");
            Key(host, "Down");
            Assert.Equal(1, list.Selected);
            Key(host, "Return");
            // The type tells this replay from the first one, which was a duel. The pattern also
            // fails while there is no view or no replay loaded, so it serves as the wait.
            Assert.True(RunUntil(host, () => View() is { Replay.Match.Type: Network_Manager.GameType.Team }, 10), "the second match's replay did not open");
            Key(host, "Escape");
            Assert.True(RunUntil(host, () => host.Loop.Scenes.ActiveScene.BuildIndex == MainMenuScene.BuildIndex && Shown(Constants.UI_PP_History), 20),
                "back from the second replay the history did not open again");
            list = Find(host, Constants.UI_PP_History).GetComponent<HistoryView>()!.List;
            // This is a newly looked up list, so the chosen row has outlived the trip to the
            // replay and back.
            Assert.Equal(1, list.Selected);
            Key(host, "Escape");
            Assert.True(RunUntil(host, () => Shown(Constants.UI_PP_Profile), 5), "the history did not step back to the profile");
            Settle(host);
            // The statistics by keys alone: Tab round the profile to its button, Enter.
            for (var i = 0; i < 30 && focus.Current?.SceneObject.Name != "StatsButton"; i++) Key(host, "Tab");
            Assert.Equal("StatsButton", focus.Current?.SceneObject.Name);
            Key(host, "Return");
            Assert.True(RunUntil(host, () => Shown(Constants.UI_PP_Stats), 5), "the statistics did not open");
            RunUntil(host, () => false, 1);
            var wins = olderWon + (won ? 1 : 0);
            Assert.Equal((Older + 1).ToString(), Shown(host, Constants.UI_PP_Stats, "Played", "Value"));
            Assert.Equal(wins.ToString(), Shown(host, Constants.UI_PP_Stats, "Won", "Value"));
            // The rate is rounded to a whole per cent of all 14 matches: 5 wins would give 35.7,
            // shown as 36%.
            Assert.Equal($"{Math.Round(100.0 * wins / (Older + 1))}%", Shown(host, Constants.UI_PP_Stats, "WinRate", "Value"));
            Assert.StartsWith("Over ", Shown(host, Constants.UI_PP_Stats, "OfflineDice", "Verdict"));
            Shot(host, shots, "stats.png");
            // The pictures lie inside the data folder, so they must be kept before it is deleted
            // below. This is reached only when all the checks above have passed.
            Keep(shots);
        }
        finally
        {
            // The game host is already disposed here, since its using ends with the try block. The
            // statics outlive the test, so they are cleared before the folder they point to is
            // deleted.
            MatchHistory.Store = null!;
            DataPaths.Override(null);
            data.Delete(recursive: true);
        }

        // Null while the current loop has no replay view, which the waits above use to tell that
        // the replay is not open yet.
        static ReplayView? View() => GameLoop.Current!.FindObjectsOfType<ReplayView>().FirstOrDefault();
    }

    /// <summary>
    /// The cross must be active along with its parents; one that exists but is hidden does not
    /// count as an ad on the screen.
    /// </summary>
    private static bool AdShowing(EngineHost host) =>
        host.Loop.FindObjectsOfType<RectTransform>().Any(r => r.SceneObject.Name == "CloseAd" && r.SceneObject.ActiveInHierarchy);

    // The replay in landscape, at 4:3 and upright, measured with the window's own font.
    private static List<string> ReplayFaults(EngineHost host, string window, DirectoryInfo shots)
    {
        var faults = new List<string>();
        // The upright size comes last and leaves the window at 540x960 for the clicks that follow
        // in the test.
        foreach (var (w, h) in new[] { (1920, 1080), (800, 600), (540, 960) })
        {
            Xdotool(host, "windowsize", window, w.ToString(), h.ToString());
            // The resize takes effect only as the game loop runs, so the new size is awaited
            // before the layout is measured.
            Assert.True(RunUntil(host, () => host.Graphics.ScreenWidth == w && host.Graphics.ScreenHeight == h, 5), $"the window did not become {w}x{h}");
            RunUntil(host, () => false, 0.3);
            faults.AddRange(ReplayLayoutChecks.Faults(host, $"{w}x{h}"));
            if (w > h) Shot(host, shots, $"replay-{w}x{h}.png"); // upright it is replay.png
        }
        // Faults are returned rather than asserted one by one, so a single failure message covers
        // all three sizes.
        return faults;
    }

    // A quick duel against the computer from the menus, seat 0 playing itself, to the end screen; the board it ended with.
    private static (int[] Board, bool Won) PlayQuickMatch(EngineHost host, string window)
    {
        // Both the dice source here and the player's choices below use fixed seeds. This one has
        // to be in place before the match starts.
        Offline_Manager.inst!.random = new Random(5);
        new QuickStart(Network_Manager.GameType.Duel, quick: true, bots: true).Start();
        Assert.True(RunUntil(host, () => Board_Manager.inst != null && host.Loop.Scenes.ActiveScene.BuildIndex == MatchScene.BuildIndex, 20), "the match did not open");
        var me = new SeatAutoPlayer(new Random(3));
        string[] ends = [Constants.UI_Menu_Won, Constants.UI_Menu_Lost];
        bool Ended() => ends.Any(e => UI_Manager.inst!.Get_UIElement(e) is { target.ActiveInHierarchy: true });
        var watch = Stopwatch.StartNew();
        // Each pass lets seat 0 act and then advances the game by a fixed 0.1, not by measured
        // time. Two limits apply, 40000 steps and four minutes of real time, so a stuck match
        // fails instead of hanging.
        for (var frame = 0; !Ended(); frame++)
        {
            Assert.True(frame < 40000 && watch.Elapsed < TimeSpan.FromMinutes(4), "the match did not end");
            me.Act();
            host.Loop.Step(0.1);
        }
        // A copy is needed because the manager's array can change after this point, and the caller
        // compares the result much later.
        var final = (int[])Board_Manager.inst!.board.Clone();
        var won = UI_Manager.inst!.Get_UIElement(Constants.UI_Menu_Won) is { target.ActiveInHierarchy: true };
        // These 25 steps of 0.05 advance the game by 1.25, giving an interstitial time to appear
        // before it is looked for. Without them it could cover the Leave button the caller clicks
        // next.
        for (var i = 0; i < 25; i++) host.Loop.Step(0.05);
        if (AdShowing(host))
        {
            Click(host, window, Centre(host, "CloseAd"), 0.05);
            for (var i = 0; i < 10; i++) host.Loop.Step(0.05);
        }
        return (final, won);
    }
}
