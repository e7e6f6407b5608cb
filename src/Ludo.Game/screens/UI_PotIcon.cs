using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The currency icon of the running match; hidden in an offline match.</summary>
public sealed class UI_PotIcon : Component
{
    /// <summary>[0] the cash icon, [1] the coin icon.</summary>
    public List<Sprite?> currencySprite = [];

    public Image? currencyImg;

    protected override void Start()
    {
        var platform = Gameplay_Manager.match.mmData.platform;
        if (!HasPot(Gameplay_Manager.match.mmData))
        {
            currencyImg?.SceneObject.SetActive(false);
            return;
        }
        if (currencyImg != null) currencyImg.Sprite = CurrencySprite(currencySprite, platform);
    }

    /// <summary>The cash icon for cash, the coin icon otherwise; none when the list lacks it.</summary>
    public static Sprite? CurrencySprite(List<Sprite?> sprites, Network_Manager.Playtform platform)
    {
        var i = platform == Network_Manager.Playtform.Cash ? 0 : 1;
        return sprites != null && i < sprites.Count ? sprites[i] : null;
    }

    /// <summary>A coin or cash match with a pot to show (a friends' free table is played online without one).</summary>
    public static bool HasPot(Network_Manager.MatchMakingData mm) =>
        mm.platform is Network_Manager.Playtform.Coin or Network_Manager.Playtform.Cash && mm.pot > 0;
}
