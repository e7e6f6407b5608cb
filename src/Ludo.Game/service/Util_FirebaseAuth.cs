using Ludo.Engine;
using Ludo.Net;

namespace Ludo.Game;

/// <summary>
/// Phone sign-in: asks the game service to send a one-time code to a number under +91 and checks the
/// typed code. A checked code gives an identity proof that goes with the next registration or login.
/// Results and events run on the main thread (through the callback queue).
/// </summary>
public sealed class Util_FirebaseAuth : Component
{
    public const string CountryCode = "+91";

    /// <summary>How long the wait for an automatically read code lasts, in milliseconds.</summary>
    public const int AutoRetrievalTimeoutMs = 60000;

    public static Util_FirebaseAuth? inst;

    /// <summary>Shows a code of the local development service to the player (set by the build that hosts it).</summary>
    public static Action<string, string>? ShowDevelopmentCode;

    /// <summary>The service the codes are asked from; none when the game-service address is not usable.</summary>
    public ServiceEndpoint? auth => NetworkHandler.Instance?.Endpoint;

    /// <summary>The number signed in by the last checked code, or none.</summary>
    public string? user;

    /// <summary>The service's text for the last failed request or check.</summary>
    public string lastError = "";

    public readonly UiEvent OnPhoneAuth_CodeSent = new();
    public readonly UiEvent OnPhoneAuth_TimeOut = new();
    public readonly UiEvent OnPhoneAuth_WrongOTP = new();
    public readonly UiEvent OnPhoneAuth_Complete = new();

    private string _vid = "";
    private string _number = "";
    private string _code = "";
    private int _request;

    public string phoneAuth_VID { get => _vid; set => _vid = value ?? ""; }
    public string phoneAuth_Number { get => _number; set => _number = value ?? ""; }
    public string phoneAuth_VCode { get => _code; set => _code = value ?? ""; }

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    public void PhoneAuth_AskVerificationCode() => PhoneAuth_AskVerificationCode("", null);

    public void PhoneAuth_AskVerificationCode(string phoneNumber) => PhoneAuth_AskVerificationCode(phoneNumber, null);

    /// <summary>Asks for a code to +91 and the number; <paramref name="response"/> gets "CodeSent", "Failed" or later "TimeOut".</summary>
    public void PhoneAuth_AskVerificationCode(string phoneNumber, Action<string>? response)
    {
        if (!string.IsNullOrEmpty(phoneNumber)) _number = phoneNumber;
        var number = _number;
        var request = Interlocked.Increment(ref _request);
        if (auth is not { } endpoint)
        {
            Net_GameSparks.Post(_ => Failed(response, "The game service address is not usable."), null);
            return;
        }
        IdentityClient.RequestPhoneCode(endpoint, CountryCode, number, (string? developmentCode) => Net_GameSparks.Post(_ =>
        {
            _vid = CountryCode + number;
            // The local development service answers with the code: shown here, in the window that asked for it.
            if (developmentCode != null) ShowDevelopmentCode?.Invoke(CountryCode + number, developmentCode);
            response?.Invoke("CodeSent");
            OnPhoneAuth_CodeSent.Invoke();
            Util_Debug.Log("Sign-in code sent");
            if (GameLoop.Current != null && !IsGone)
                Tween.DelayedCall(SceneObject, AutoRetrievalTimeoutMs / 1000f, () =>
                {
                    if (request != Volatile.Read(ref _request) || user == number) return;
                    response?.Invoke("TimeOut");
                    OnPhoneAuth_TimeOut.Invoke();
                    Util_Debug.Log("Sign-in code not read automatically; asking for it");
                });
        }, null), error => Net_GameSparks.Post(_ => Failed(response, error.Message), null));
    }

    public void PhoneAuth_VerifyOTP() => PhoneAuth_VerifyOTP("", null);

    public void PhoneAuth_VerifyOTP(string verificationCode) => PhoneAuth_VerifyOTP(verificationCode, null);

    /// <summary>Checks the code for the last number; true to <paramref name="response"/> on success, else only <see cref="OnPhoneAuth_WrongOTP"/>.</summary>
    public void PhoneAuth_VerifyOTP(string verificationCode, Action<bool>? response)
    {
        if (!string.IsNullOrEmpty(verificationCode)) _code = verificationCode;
        var number = _vid.StartsWith(CountryCode, StringComparison.Ordinal) ? _vid[CountryCode.Length..] : _vid;
        if (auth is not { } endpoint)
        {
            Net_GameSparks.Post(_ => Wrong("The game service address is not usable."), null);
            return;
        }
        IdentityClient.VerifyPhoneCode(endpoint, CountryCode, number, _code, proof => Net_GameSparks.Post(_ =>
        {
            NetworkHandler.SetIdentityProof(proof.Proof);
            user = number;
            Util_Debug.Log("Phone number verified");
            response?.Invoke(true);
            OnPhoneAuth_Complete.Invoke();
        }, null), error => Net_GameSparks.Post(_ => Wrong(error.Message), null));
    }

    private void Failed(Action<string>? response, string why)
    {
        lastError = why;
        response?.Invoke("Failed");
        Util_Debug.Log("Failed err:" + why);
    }

    private void Wrong(string why)
    {
        lastError = why;
        Util_Debug.LogError("Phone code not accepted: " + why);
        OnPhoneAuth_WrongOTP.Invoke();
    }
}
