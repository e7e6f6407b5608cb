using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Shows the button to the KYC screen once the player has played enough matches.</summary>
public sealed class BTN_KYC : Component
{
    public SceneObject? kycBtnObj;

    protected override void OnEnable()
    {
        var played = PlayerPrefs.GetInt(Constants.GV_Pref_MatchCount, 0);
        kycBtnObj?.SetActive(played >= Constants.KYC_MATCH_COUNT);
    }
}
