/*
 * Checks that the pot panel and the pot icon of a match appear just when it is played for coins or
 * cash with a pot above zero. The test fills the static match data first, then builds both
 * components and runs two frames before it looks at them.
 */
using Ludo.Engine;
using Ludo.Game.Tests.ui;
using PF = Ludo.Game.Network_Manager.Playtform;

namespace Ludo.Game.Tests.screens;

public sealed class MatchInfoTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly Sprite _cash = new(new Texture2D("cash", 8, 8));
    private readonly Sprite _coin = new(new Texture2D("coin", 8, 8));

    public void Dispose()
    {
        // The match data is static and would otherwise reach later tests.
        Gameplay_Manager.match = default;
        _f.Dispose();
    }

    [Theory]
    [InlineData(PF.Coin, 100, "coin")]
    [InlineData(PF.Cash, 25, "cash")]
    [InlineData(PF.Bot, -1, null)]
    [InlineData(PF.Local, 0, null)]
    [InlineData(PF.Coin, 0, null)] // a friends' free table is played online without a pot
    public void The_match_screen_shows_the_pot_and_its_currency_of_money_matches_only(PF platform, int pot, string? icon)
    {
        Gameplay_Manager.match.mmData = new Network_Manager.MatchMakingData { platform = platform, pot = pot };

        var info = new SceneObject("MatchInfo", _f.Canvas.SceneObject);
        var infoImg = new SceneObject("Currency", info).AddComponent<Image>();
        var potTxt = new SceneObject("Pot", info).AddComponent<Text>();
        // Cash comes first in the sprite list and coin second; the icon names expected below
        // depend on that order.
        info.AddComponent(new UI_MatchInfo { potTxt = potTxt, currencyImg = infoImg, currencySprite = [_cash, _coin] });

        var iconObj = new SceneObject("PotIcon", _f.Canvas.SceneObject);
        var iconImg = new SceneObject("Icon", iconObj).AddComponent<Image>();
        iconObj.AddComponent(new UI_PotIcon { currencyImg = iconImg, currencySprite = [_cash, _coin] });
        _f.Run(UiFixture.Frame * 2);

        var money = icon != null;
        // The panel disappears as a whole, whereas for the icon it is the image child that is
        // checked.
        Assert.Equal(money, info.ActiveSelf);
        Assert.Equal(money, iconImg.SceneObject.ActiveSelf);
        if (!money) return;
        Assert.Equal(pot.ToString(System.Globalization.CultureInfo.InvariantCulture), potTxt.Value);
        Assert.Equal(icon, infoImg.Sprite?.Name);
        Assert.Equal(icon, iconImg.Sprite?.Name);
    }
}
