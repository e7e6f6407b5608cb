using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The pot of the running match and its currency, on the match screen; hidden in an offline match.</summary>
public sealed class UI_MatchInfo : Component
{
    public Text? potTxt;
    public Image? currencyImg;

    /// <summary>[0] the cash icon, [1] the coin icon.</summary>
    public List<Sprite?> currencySprite = [];

    protected override void Start()
    {
        var mm = Gameplay_Manager.match.mmData;
        if (mm.platform is not (Network_Manager.Playtform.Coin or Network_Manager.Playtform.Cash))
        {
            SceneObject.SetActive(false);
            return;
        }
        if (potTxt != null) potTxt.Value = mm.pot.ToString(CultureInfo.InvariantCulture);
        if (currencyImg != null) currencyImg.Sprite = UI_PotIcon.CurrencySprite(currencySprite, mm.platform);
    }
}
