/*
 * Gathers the targets of the Function actions found on controls in the menu scene and then in a
 * duel match, and checks by reflection that UI_Manager has a method for each. Both scenes feed one
 * sorted set, and the first host is disposed before the match builds its own. Calls that code
 * makes by name on services are not found by that scan, so they are listed by hand and checked
 * through ByName.Has_Method with sample arguments.
 */
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using ByName = Ludo.Game.UI_Manager.ByName;

namespace Ludo.Desktop.Tests;

/// <summary>Every call made by name (a UI function of a control, a member of a service) finds its target.</summary>
public sealed class ByNameTargetTests
{
    [Fact]
    public void Every_by_name_target_of_the_scenes_and_the_code_exists()
    {
        var prefs = Path.Combine(Path.GetTempPath(), "ludo-byname-" + Guid.NewGuid().ToString("N") + ".json");
        var functions = new SortedSet<string>(StringComparer.Ordinal);
        MenuFlowFreshStart.Begin(prefs);
        using (var host = EngineHost.CreateHeadless(540, 960))
        {
            GameBootstrap.CreateManagers(host, headlessAudio: true);
            MenuFlow.Start(host);
            // Carries the manual clock past the splash and the automatic login, so that the menu
            // scene's controls exist to be scanned.
            host.Loop.Advance(4.5);
            Collect(host, functions);
        }
        using (var match = new HeadlessMatch(Network_Manager.GameType.Duel))
        {
            match.Run(0.5);
            Collect(match.Host, functions);
        }
        File.Delete(prefs);

        // Guards the loop below, which would pass on an empty set: a known target must have been
        // collected.
        Assert.Contains("QuitMatch", functions);
        // A target is stored without its prefix, so "QuitMatch" needs a public UI_QuitMatch()
        // without parameters.
        foreach (var f in functions)
            Assert.True(typeof(UI_Manager).GetMethod("UI_" + f, Type.EmptyTypes) != null, $"no UI function UI_{f} for a control's Function action");
        Assert.True(typeof(UI_Manager).GetMethod(nameof(UI_Manager.UI_ExitGame), Type.EmptyTypes) != null);
        Assert.Equal("ExitGame", UI_Manager.Function_Target(nameof(UI_Manager.UI_ExitGame)));

        // The members the UI calls by name, with the arguments it passes.
        Assert.True(ByName.Has_Method(nameof(Network_Manager), nameof(Network_Manager.Challenge_ChatMsg), "line"));
        Assert.True(ByName.Has_Method(nameof(Network_Manager), nameof(Network_Manager.Challenge_Rematch)));
        Assert.True(ByName.Has_Method(nameof(Network_Manager), nameof(Network_Manager.User_LogIn)));
        Assert.True(ByName.Has_Method(nameof(Network_Manager), nameof(Network_Manager.PlayService_User_Login)));
        Assert.True(ByName.Has_Method(nameof(Net_GameSparks), nameof(Net_GameSparks.Customize), "Skin", "B1"));
        // A null argument carries no type, yet it must still match the method.
        Assert.True(ByName.Has_Method(nameof(Net_GameSparks), nameof(Net_GameSparks.Customize), "Skin", null));
        Assert.True(ByName.Has_Method(nameof(CustomAdsManager), nameof(CustomAdsManager.ShowAd_s), true));
        Assert.True(ByName.Has_Method(nameof(CustomAdsManager), nameof(CustomAdsManager.HideAllAd_S)));
        Assert.True(ByName.Has_Method(nameof(CustomAdsManager), nameof(CustomAdsManager.ShowLastActiveAd_s)));
        Assert.True(ByName.Has_Method(nameof(Util_AdMob), nameof(Util_AdMob.Show_RewardAd), (System.Action)(() => { })));
    }

    private static void Collect(EngineHost host, SortedSet<string> functions)
    {
        // Inactive objects count too, since panels that are closed at this moment also hold
        // actions.
        foreach (var e in host.Loop.FindObjectsOfType<UI_Events>(includeInactive: true))
            foreach (var a in e.actions)
                if (a.action == UI_Manager.Action.Function) functions.Add(a.target);
    }
}
