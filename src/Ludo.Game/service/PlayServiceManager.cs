using Ludo.Engine;
using Ludo.Net;

namespace Ludo.Game;

/// <summary>
/// The platform games sign-in of this desktop build: the platform account is a key pair made once on
/// this machine (kept in the protected credential store), and signing in proves it to the game service.
/// The account's id is the one the service derives from the public key. Results run on the main thread.
/// </summary>
public static class PlayServiceManager
{
    /// <summary>Credential-store entry of the device key (PKCS#8, Base64).</summary>
    public const string DeviceKeyName = "PlayService_DeviceKey";

    private static int _prompted;

    public static bool IsInitialize { get; private set; }

    public static string UserId { get; private set; } = "";

    public static string Email { get; private set; } = "";

    public static string Username { get; private set; } = "";

    public static bool IsLoggedIn { get; private set; }

    /// <summary>The last sign-in ended because the player declined the prompt: no failure to report.</summary>
    public static bool Cancelled { get; private set; }

    /// <summary>
    /// The platform's sign-in prompt, asked before a key is made on a machine that has none: it answers
    /// true to go on. Unset, the prompt is taken as accepted. Asked at each sign-in until it is accepted.
    /// </summary>
    public static Action<Action<bool>>? Prompt;

    public static void Init(Action? onInitComplete = null)
    {
        IsInitialize = true;
        onInitComplete?.Invoke();
    }

    /// <summary>True at once when signed in; else signs in with the stored key, or after the one prompt with a new key.</summary>
    public static void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Init();
        if (IsLoggedIn)
        {
            callback(true);
            return;
        }
        if (Stored_Key() is { } key)
        {
            SignIn(key, callback);
            return;
        }
        // One prompt at a time; a prompt declined is asked again at the next sign-in.
        if (Interlocked.Exchange(ref _prompted, 1) == 1)
        {
            callback(false);
            return;
        }
        Cancelled = false;
        void Answer(bool accepted)
        {
            Interlocked.Exchange(ref _prompted, 0);
            if (!accepted)
            {
                Cancelled = true;
                callback(false);
                return;
            }
            var made = DeviceKeyPair.Create();
            if (!Credentials.Store.Set(DeviceKeyName, Convert.ToBase64String(made.ExportPrivateKey())))
            {
                made.Dispose();
                callback(false);
                return;
            }
            SignIn(made, callback);
        }
        if (Prompt is { } prompt) prompt(Answer);
        else Answer(true);
    }

    public static void SignOut()
    {
        IsLoggedIn = false;
        UserId = "";
        Email = "";
        Username = "";
    }

    /// <summary>For tests: a new run, nobody signed in and the prompt not yet shown.</summary>
    internal static void ResetForTests()
    {
        SignOut();
        IsInitialize = false;
        _prompted = 0;
        Cancelled = false;
        Prompt = null;
    }

    private static DeviceKeyPair? Stored_Key()
    {
        var text = Credentials.Store.Get(DeviceKeyName);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return DeviceKeyPair.TryImport(Convert.FromBase64String(text), out var pair) ? pair : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static void SignIn(DeviceKeyPair key, Action<bool> callback)
    {
        if (NetworkHandler.Instance?.Endpoint is not { } endpoint)
        {
            key.Dispose();
            Net_GameSparks.Post(_ => callback(false), null);
            return;
        }
        IdentityClient.SignInWithDeviceKey(endpoint, key, proof => Net_GameSparks.Post(_ =>
        {
            NetworkHandler.SetIdentityProof(proof.Proof);
            UserId = proof.Subject;
            Username = Plug_PlayerIO_Auth.OfferedName(UserId);
            IsLoggedIn = true;
            key.Dispose();
            callback(true);
        }, null), error => Net_GameSparks.Post(_ =>
        {
            Util_Debug.LogWarning("Platform sign-in refused: " + error.Message);
            key.Dispose();
            callback(false);
        }, null));
    }
}
