using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The privacy-policy button: the page (a setting) opens in the system browser.</summary>
public sealed class UI_PrivacyPolicies : Component
{
    public static string PrivacyPolicyUrl =>
        GameSettings.Get("LUDO_PRIVACY_POLICY_URL", "PrivacyPolicyUrl", "https://vornek-ludo.example/privacy");

    public void Btn_OnClickPrivacyPolicy() => Browser.Open(PrivacyPolicyUrl);
}
