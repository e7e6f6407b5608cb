using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>
/// What a first start of the game sees, within one test process: stores over the given preferences,
/// no global values yet (they are made again from those preferences), no pictures cached from an
/// earlier window or backend, and no choice of this run remembered.
/// </summary>
internal static class MenuFlowFreshStart
{
    public static void Begin(string? prefsPath = null)
    {
        PlayerPrefs.Store = new PreferenceStore(prefsPath);
        Credentials.Store = new CredentialStore(null);
        Util_GlobalValues.ResetForTests();
        Constants.avatars.Clear();
        Constants.Emojis.Clear();
        Constants.skinIcons.Clear();
        MenuFlow.PlayingOffline = false;
        Network_Manager.playerData = default;
        Util_AdMob.ResetForTests();
    }
}
