/*
 * Starts the game once on a temporary data folder, drives its one window through the screens and
 * gathers the complaints of ScreenLayoutChecks.Faults as strings. Faults are asserted only at the
 * very end, so one run reports them from both sizes, while a failed step, such as a window that
 * does not resize, ends the test at once. The helpers share the same host and whatever screens are
 * open in it, so each must close its own dialogs before the next one measures. EndFaults comes
 * last because it moves the game from the menus into a match.
 */
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.ScreenDriver;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Every menu screen, the dialogs with the most to say and the end of a match, upright at 540×960 and in
/// landscape at 1920×1080, in one window measured with its own font: nothing covered, cut off or run together.
/// </summary>
public sealed class ScreenLayoutWindowTests
{
    /// <summary>
    /// Each name is opened, checked, photographed and closed at both sizes. The login screen is
    /// missing here because it is checked before this list, without the main menu under it.
    /// </summary>
    private static readonly string[] Screens =
    [
        Constants.UI_Menu_Main, Constants.UI_Menu_Pot, Constants.UI_PP_Store, Constants.UI_PP_Customize, Constants.UI_PP_Profile,
        Constants.UI_PP_History, Constants.UI_PP_Stats, Constants.UI_PP_Options, Constants.UI_PP_SpinWheel, Constants.UI_PP_Kyc, KycScreen.UI_Withdraw, HowToPlayScreen.Name,
        Constants.UI_Menu_Friends, BlockedPlayersScreen.Name,
    ];

    [WindowFact]
    public void Every_screen_keeps_its_controls_whole_and_its_texts_in_their_boxes_upright_and_in_landscape()
    {
        var data = Directory.CreateTempSubdirectory("ludo-layout-");
        var shots = data.CreateSubdirectory("shots");
        try
        {
            using var host = StartGame(data, "http://127.0.0.1:9/");
            // The history screen gets twelve sample matches from a store inside the temporary
            // folder, so it is measured with a filled list and touches no history of the player's
            // own.
            MatchHistory.Store = new HistoryStore(Path.Combine(data.FullName, HistoryStore.FileName));
            HistorySamples.Keep(MatchHistory.Store, 12);
            var window = FindWindow(host);
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Login), 20), "the login screen did not open");
            // The store's packs and prices as the service sends them (no service answers here).
            ShopCatalog.Set(new Ludo.Service.Economy.Catalog().ToBody());
            var faults = new List<string>();
            foreach (var (w, h) in new[] { (540, 960), (1920, 1080) })
            {
                Xdotool(host, "windowsize", window, w.ToString(), h.ToString());
                // The resize is asked for from outside the game, which learns of it only while its
                // loop runs. Without this wait the first checks of a size could still measure the
                // old one.
                Assert.True(RunUntil(host, () => host.Graphics.ScreenWidth == w && host.Graphics.ScreenHeight == h, 5), $"the window did not become {w}x{h}");
                var size = $"{w}x{h}";
                Open(host, Constants.UI_Menu_Login);
                faults.AddRange(ScreenLayoutChecks.Faults(host, Element(Constants.UI_Menu_Login), size + " " + Constants.UI_Menu_Login));
                Close(host, Constants.UI_Menu_Login);
                foreach (var screen in Screens)
                {
                    // Over the main menu, as the player comes to them: its banner stays at the foot of the window.
                    if (screen != Constants.UI_Menu_Main) Open(host, Constants.UI_Menu_Main);
                    Open(host, screen);
                    faults.AddRange(ScreenLayoutChecks.Faults(host, Element(screen), size + " " + screen));
                    // Only a screen with a RulesPager has pages. The check above covered page 0,
                    // so the loop starts at 1, and the label adds one: index 1 is reported as
                    // "page 2". The picture taken afterwards shows the last page.
                    if (Element(screen).GetComponent<RulesPager>() is { } pager)
                        for (var page = 1; page < HowToPlayScreen.Pages.Length; page++)
                        {
                            pager.Show(page);
                            // The condition is never true, so RunUntil serves as a plain wait: the
                            // loop runs for the given seconds and the result is ignored. The same
                            // form is used throughout the class.
                            RunUntil(host, () => false, 0.1);
                            faults.AddRange(ScreenLayoutChecks.Faults(host, Element(screen), $"{size} {screen} page {page + 1}"));
                        }
                    Shot(host, shots, $"{screen}-{size}.png");
                    Close(host, screen);
                }
                faults.AddRange(FriendsFaults(host, size, shots));
                faults.AddRange(BoxFaults(host, size, shots));
                faults.AddRange(CheckoutFaults(host, size, shots));
            }
            // Called once, outside the size loop, because it starts a match and goes through both
            // sizes itself.
            faults.AddRange(EndFaults(host, window, shots));
            // Comes before the assert so that the pictures are kept when faults were found too.
            // The shots folder lies inside the data folder, which is deleted below.
            Keep(shots);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            // The store is static and points into the folder deleted next, so the reference is
            // dropped first and no later test meets it.
            MatchHistory.Store = null!;
            data.Delete(recursive: true);
        }
    }


    // Play with friends: the create card with a pot to page through, a table with every kind of seat (the host's
    // view of a free Solo table, the longest names there are) and another player's card over it.
    private static IEnumerable<string> FriendsFaults(EngineHost host, string size, DirectoryInfo shots)
    {
        var faults = new List<string>();
        Open(host, Constants.UI_Menu_Main);
        Open(host, Constants.UI_Menu_Friends);
        Open(host, Constants.UI_PP_CreateTable);
        Element(Constants.UI_PP_CreateTable).GetComponentInChildren<UI_CreateTable>()!.Choose_Currency(Ludo.Net.Protocol.TableCurrencies.Coin);
        RunUntil(host, () => false, 0.2);
        faults.AddRange(ScreenLayoutChecks.Faults(host, Element(Constants.UI_PP_CreateTable), size + " " + Constants.UI_PP_CreateTable));
        Shot(host, shots, $"{Constants.UI_PP_CreateTable}-{size}.png");
        Close(host, Constants.UI_PP_CreateTable);
        Close(host, Constants.UI_Menu_Friends);

        TableFixture.Seat(host, TableFixture.HostsFreeSolo);
        Open(host, Constants.UI_Menu_Table);
        faults.AddRange(ScreenLayoutChecks.Faults(host, Element(Constants.UI_Menu_Table), size + " " + Constants.UI_Menu_Table));
        Shot(host, shots, $"{Constants.UI_Menu_Table}-host-{size}.png");
        // The table screen stays open and only the seating changes, so this also checks that the
        // screen redraws itself from the host's view to a guest's. The short wait gives it time to
        // do so.
        TableFixture.Seat(host, TableFixture.JoinedCoinDuel);
        RunUntil(host, () => false, 0.2);
        faults.AddRange(ScreenLayoutChecks.Faults(host, Element(Constants.UI_Menu_Table), size + " " + Constants.UI_Menu_Table + " joined"));
        Shot(host, shots, $"{Constants.UI_Menu_Table}-joined-{size}.png");
        // The card is opened by its own call and not through Open, so the wait that Open would
        // give has to follow here.
        UI_PlayerCard.Show_For("friend", TableFixture.LongName, "3", computer: false);
        RunUntil(host, () => false, 1.1);
        faults.AddRange(ScreenLayoutChecks.Faults(host, Element(Constants.UI_PP_Player), size + " " + Constants.UI_PP_Player));
        Shot(host, shots, $"{Constants.UI_PP_Player}-{size}.png");
        Close(host, Constants.UI_PP_Player);
        Open(host, TableScreen.ChatName);
        faults.AddRange(ScreenLayoutChecks.Faults(host, Element(TableScreen.ChatName), size + " " + TableScreen.ChatName));
        Close(host, TableScreen.ChatName);
        // The table gone, the game goes back to the friends' screen.
        TableFixture.Leave(host);
        RunUntil(host, () => false, 1.1);
        // A table still open would lie over the screens checked next and fill the list with
        // misleading faults, so the test stops here instead.
        Assert.False(Active(Constants.UI_Menu_Table));
        // This screen was closed once already, before the table opened; the game itself brought it
        // back when the table went.
        Close(host, Constants.UI_Menu_Friends);
        return faults;
    }

    // The dice proof: the longest message box the game shows, two hashes and a seed.
    private static IEnumerable<string> BoxFaults(EngineHost host, string size, DirectoryInfo shots)
    {
        // A SHA-256 hash in hexadecimal has 64 digits (256 bits at 4 bits each). With no space in
        // it there is no word break to wrap at, which makes it hard to fit in the narrow window.
        var hash = new string('a', 64);
        var box = Util_MessageBox.Show("Match dice", "Commitment sent at the start:\n" + hash + "\n\nSeed revealed at the end:\n" + hash +
            "\n\nSHA-256 of the seed is the commitment; the seed deals every die.", Util_MessageBox.BTN.Okay, null)!;
        Settle(host);
        var faults = ScreenLayoutChecks.Faults(host, box.SceneObject, size + " Match dice");
        Shot(host, shots, $"MatchDice-{size}.png");
        // The first box is answered and gone before the second is shown, so each is measured
        // alone.
        box.Answer_Dismissed();
        Settle(host);
        var full = Util_MessageBox.Show(Network_Manager.Msg_ServiceLostTitle, Ludo.Service.Limits.Admission.FullText, Util_MessageBox.BTN.Okay, null)!;
        Settle(host);
        faults.AddRange(ScreenLayoutChecks.Faults(host, full.SceneObject, size + " Full"));
        Shot(host, shots, $"Full-{size}.png");
        full.Answer_Dismissed();
        Settle(host);
        return faults;
    }

    // The store's payment sheet for the dearest pack, over the store.
    private static IEnumerable<string> CheckoutFaults(EngineHost host, string size, DirectoryInfo shots)
    {
        Open(host, Constants.UI_PP_Store);
        // The last pack stands for the dearest, which relies on the catalogue's order; with no
        // pack at all the index would throw. The packs are those set at the start of the test. The
        // callback does nothing, as no payment is made.
        StoreCheckout.PaymentSheet(ShopCatalog.Packs[^1], _ => { });
        RunUntil(host, () => false, 1.1);
        var faults = ScreenLayoutChecks.Faults(host, Element(StoreScreen.UI_Checkout), size + " " + StoreScreen.UI_Checkout);
        Shot(host, shots, $"{StoreScreen.UI_Checkout}-{size}.png");
        Close(host, StoreScreen.UI_Checkout);
        Close(host, Constants.UI_PP_Store);
        return faults;
    }

    // The end of a match, with the online dice line at its longest, in landscape and then upright.
    private static IEnumerable<string> EndFaults(EngineHost host, string window, DirectoryInfo shots)
    {
        // Bots take the other seats, so the match opens although no service answers.
        new QuickStart(Network_Manager.GameType.Duel, quick: false, bots: true).Start();
        Assert.True(RunUntil(host, () => Board_Manager.inst != null && host.Loop.Scenes.ActiveScene.BuildIndex == MatchScene.BuildIndex, 20), "the match did not open");
        // The lost panel is opened directly, which saves playing a match to its end.
        UI_Manager.inst!.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Lost, null);
        RunUntil(host, () => false, 1.2);
        var panel = Element(Constants.UI_Menu_Lost);
        var proof = panel.FindDeep("DiceLine")!;
        // The test switches the online dice line on and fills it itself, since this match is
        // played against the computer.
        proof.SetActive(true);
        proof.Find("Dice")!.GetComponent<Text>()!.Value = OnlineLook.DiceLine(null);
        var faults = new List<string>();
        // Landscape comes first because the window already has that size after the main loop. The
        // panel stays open through the resize, so this checks that an open panel adapts, whereas
        // the menu screens are opened afresh at each size.
        foreach (var (w, h) in new[] { (1920, 1080), (540, 960) })
        {
            Xdotool(host, "windowsize", window, w.ToString(), h.ToString());
            RunUntil(host, () => host.Graphics.ScreenWidth == w && host.Graphics.ScreenHeight == h, 5);
            RunUntil(host, () => false, 0.3);
            faults.AddRange(ScreenLayoutChecks.Faults(host, panel, $"{w}x{h} {Constants.UI_Menu_Lost}"));
            Shot(host, shots, $"GameLost-{w}x{h}.png");
            // The chat box, with its row of the other players (empty in a match against the computer).
            Open(host, Constants.UI_PP_ChatBox);
            faults.AddRange(ScreenLayoutChecks.Faults(host, Element(Constants.UI_PP_ChatBox), $"{w}x{h} {Constants.UI_PP_ChatBox}"));
            Shot(host, shots, $"ChatBox-{w}x{h}.png");
            Close(host, Constants.UI_PP_ChatBox);
        }
        return faults;
    }

    /// <summary>
    /// The scene object the UI manager holds under a name. If the manager gives null for it,
    /// reading Value throws and the test ends there.
    /// </summary>
    private static SceneObject Element(string name) => UI_Manager.inst!.Get_UIElement(name)!.Value.target!;

    /// <summary>
    /// Asks the UI manager to open a screen, then lets the loop run for 1.1 seconds so that the
    /// screen is measured at rest and not while still opening.
    /// </summary>
    private static void Open(EngineHost host, string name)
    {
        UI_Manager.inst!.Take_Action(UI_Manager.Action.Open, name, null);
        RunUntil(host, () => false, 1.1);
    }

    /// <summary>
    /// The counterpart of Open; its wait keeps a closing screen out of the next check and picture.
    /// </summary>
    private static void Close(EngineHost host, string name)
    {
        UI_Manager.inst!.Take_Action(UI_Manager.Action.Close, name, null);
        RunUntil(host, () => false, 0.8);
    }
}
