using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The pot of the running match and its currency, on the match screen; hidden in an offline match and at a free table.</summary>
public sealed class UI_MatchInfo : Component
{
    public Text? potTxt;
    public Image? currencyImg;

    /// <summary>[0] the cash icon, [1] the coin icon.</summary>
    public List<Sprite?> currencySprite = [];

    protected override void Start()
    {
        var mm = Gameplay_Manager.match.mmData;
        if (!UI_PotIcon.HasPot(mm))
        {
            SceneObject.SetActive(false);
            return;
        }
        if (potTxt != null) potTxt.Value = mm.pot.ToString(CultureInfo.InvariantCulture);
        if (currencyImg != null) currencyImg.Sprite = UI_PotIcon.CurrencySprite(currencySprite, mm.platform);
    }
}
