using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop;

/// <summary>
/// The online part of the game: the service client, the login and lobby rooms, phone and platform sign-in
/// and the two facades, on one object that survives scene loads. The service is the one named by
/// <c>--service URL</c>, else the setting "ServiceUrl" (or LUDO_SERVICE_URL), else the local one; when the
/// local one is meant and nothing answers there at the first sign-in, it is started inside this process.
/// </summary>
internal static class OnlineSetup
{
    public const string LocalUrl = "http://127.0.0.1:5080/";

    /// <summary>Title of the games account's sign-in prompt.</summary>
    public const string PromptTitle = "Games account";

    /// <summary>The service address from the command line, else the setting, else the local service.</summary>
    /// <remarks>An address that is not an absolute http or https address is said in the log and passed over.</remarks>
    public static string ServiceUrl(string[] args)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--service" && Usable(args[i + 1], "--service")) return args[i + 1];
        var setting = GameSettings.Get("LUDO_SERVICE_URL", "ServiceUrl", LocalUrl);
        return Usable(setting, "the ServiceUrl setting") ? setting : LocalUrl;
    }

    private static bool Usable(string url, string from)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return true;
        Log.Warning($"Ignoring the service address '{url}' from {from}: it is not an http:// or https:// address.");
        return false;
    }

    /// <summary>The address of the service this game can start itself: http on port 5080 of 127.0.0.1 (or localhost).</summary>
    public static bool IsLocal(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && Uri.TryCreate(LocalUrl, UriKind.Absolute, out var l) &&
        u.Scheme == l.Scheme && u.Port == l.Port && (u.Host == l.Host || u.Host == "localhost");

    public static SceneObject Install(string serviceUrl)
    {
        var obj = new SceneObject("Online");
        var handler = obj.AddComponent<NetworkHandler>();
        handler.serviceUrl = serviceUrl;
        handler.isActiveForPlay = true;
        obj.AddComponent<Plug_PlayerIO_Auth>();
        obj.AddComponent<Plug_PlayerIO_Lobby>();
        obj.AddComponent<Plug_PlayerIO_Game>();
        obj.AddComponent<Util_FirebaseAuth>();
        obj.AddComponent<Net_GameSparks>();
        obj.AddComponent<Network_Manager>();
        SceneObject.DontDestroyOnLoad(obj);
        Plug_PlayerIO_Lobby.ShowMessageBox = (title, text) => Util_MessageBox.Show(title, text, Util_MessageBox.BTN.Okay, null);
        // The games account's one sign-in prompt of a run, before a key is made on this computer.
        PlayServiceManager.Prompt = answer =>
        {
            Util_MessageBox? box = null;
            box = Util_MessageBox.Show(PromptTitle,
                "Sign in with this computer's games account?\nYour coins, cash and skins stay with it.",
                Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel | Util_MessageBox.BTN.Close,
                pressed =>
                {
                    box?.SelfDestruct();
                    answer(pressed == Util_MessageBox.BTN.Okay);
                });
            if (box != null) return;
            Log.Warning("The games account prompt could not be shown; sign-in is not made without it.");
            answer(false);
        };
        if (IsLocal(serviceUrl))
        {
            Network_Manager.EnsureService = EmbeddedService.Ensure;
            // Only the local development service's codes are shown; another service's never reach here.
            Util_FirebaseAuth.ShowDevelopmentCode = (phone, code) => Net_GameSparks.Post(_ => LoginScreen.Show_DevelopmentCode(phone, code), null);
        }
        return obj;
    }
}
