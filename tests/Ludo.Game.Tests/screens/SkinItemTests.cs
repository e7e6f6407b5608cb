/*
 * Runs items of the customisation list against the service, from the label an item shows to the
 * purchase the service applies or refuses. Each test gets its own signed-in game; Item builds an
 * entry in it, OnClick acts as the player's press, and the game loop is stepped until the reply
 * has changed playerData. Labels are read some time after that, because they do not have to change
 * in the same frame. Message boxes are answered through the game's Answer, which returns the text
 * the box showed.
 */
using Ludo.Engine;
using Ludo.Service.Tests.Support;
using GV = Ludo.Game.Util_GlobalValues;

namespace Ludo.Game.Tests.screens;

/// <summary>Items of the customisation list against the real service: selecting, buying, and the refusals.</summary>
[Collection(ServiceTests.Name)]
public sealed class SkinItemTests(ServiceFixture fixture) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one signs in with a new
    /// number and starts with its own account.
    /// </summary>
    private readonly SignedInGame _g = new(fixture.Service);
    private SceneObject? _list;

    public void Dispose() => _g.Dispose();

    private SkinItem Item(SkinItem.Type type, string name, int cost)
    {
        // The panel is made on the first call and shared by the later items of the same test.
        _list ??= _g.Ui.Ui.AddPanel("List");
        var obj = new SceneObject(name, _list);
        // The object stays inactive until the item is attached with its fields filled, so the item
        // first becomes active in a complete state.
        obj.SetActive(false);
        var item = new SkinItem
        {
            type = type,
            resName = name,
            cost = cost,
            title = new SceneObject("Title", obj).AddComponent<Text>(),
            price = new SceneObject("Price", obj).AddComponent<Text>(),
            btnText = new SceneObject("Label", obj).AddComponent<Text>(),
            icon = new SceneObject("Icon", obj).AddComponent<Image>(),
            bg = new SceneObject("Bg", obj).AddComponent<Image>(),
        };
        obj.AddComponent(item);
        obj.SetActive(true);
        return item;
    }

    /// <summary>
    /// Counts replies in the log, so a test can take the number before a click and wait for one
    /// more.
    /// </summary>
    private int Replies(string type) => _g.Log.Messages.Count(m => m == "Lobby reply " + type);

    [Fact]
    public void A_free_item_not_owned_is_selected_at_once_and_an_owned_one_in_use_is_sent_again_without_a_box()
    {
        // Blue is taken out of the owned skins so that the item is free but not owned, the case
        // under test.
        Network_Manager.playerData.boardSkins!.Remove("Blue");
        var blue = Item(SkinItem.Type.Skin, "Blue", 0);
        Assert.Equal((SkinItem.Txt_Use, "free", "Blue"), (blue.btnText!.Value, blue.price!.Value, blue.title!.Value));
        Assert.Equal(Constants.Get_SCol("Blue"), blue.bg!.Color);
        Assert.Equal(Constants.Get_SCol("Blue"), blue.btnText.Color);
        Assert.Equal("Board/Icon_Blue", blue.icon!.Sprite!.Name);

        blue.OnClick();
        Assert.Empty(_g.Boxes);
        _g.StepUntil(() => Network_Manager.playerData.bSkin == "Blue");
        _g.Run(1.1);
        Assert.Equal(SkinItem.Txt_InUse, blue.btnText.Value);
        Assert.Contains("Blue", Network_Manager.playerData.boardSkins!);

        var dice = Item(SkinItem.Type.Dice, "Default", 0);
        Assert.Equal(SkinItem.Txt_InUse, dice.btnText!.Value);
        // Nothing in playerData changes when the item in use is sent again, so the extra reply is
        // the sign that it was sent.
        var sent = Replies("PL_CUST");
        dice.OnClick();
        _g.StepUntil(() => Replies("PL_CUST") == sent + 1);
        Assert.Empty(_g.Boxes);
        Assert.Equal(0, _g.Cash);
    }

    [Fact]
    public void The_avatar_in_use_is_marked_in_use_and_shows_its_name()
    {
        var mine = Network_Manager.playerData.picID ?? "1";
        // Picks an avatar that differs from the one in use, whichever that is.
        var other = mine == "2" ? "3" : "2";
        var inUse = Item(SkinItem.Type.Avatar, mine, 0);
        var free = Item(SkinItem.Type.Avatar, other, 0);
        free.displayName = "Priya";
        // The name is given after the item has become active, so Reset is needed to bring it to
        // the title.
        free.Reset();

        Assert.Equal(SkinItem.Txt_InUse, inUse.btnText!.Value);
        Assert.Equal((SkinItem.Txt_Use, "Priya"), (free.btnText!.Value, free.title!.Value));
    }

    [Fact]
    public void Cash_equal_to_the_cost_asks_to_confirm_and_one_less_sends_to_the_store()
    {
        // The wallet holds exactly 50: a cost of 50 can be paid and asks for confirmation, while
        // 51 is one too many and leads to the store.
        _g.GiveCash(50);
        var lava = Item(SkinItem.Type.Skin, "Lava", 50);
        Assert.Equal(SkinItem.Txt_Buy, lava.btnText!.Value);
        lava.OnClick();
        Assert.Equal("Buy Lava Skin \n for 50 cash.", _g.Answer("Customize Profile", Util_MessageBox.BTN.Cancel));
        Assert.NotEqual("Lava", Network_Manager.playerData.bSkin);

        var wood = Item(SkinItem.Type.Skin, "Wood", 51);
        wood.OnClick();
        Assert.Equal("You don't have enough CASH, \n You can buy from store.", _g.Answer("Not enough Cash", Util_MessageBox.BTN.Okay));
        // The last entry of the UI stack is the screen on top.
        Assert.Equal(Constants.UI_PP_Store, _g.Ui.Stack[^1]);
        Assert.Empty(_g.Boxes);
    }

    [Fact]
    public void A_purchase_the_service_applies_takes_the_cash_and_puts_the_item_in_use_and_one_it_refuses_stays_to_buy()
    {
        _g.GiveCash(60);
        var lava = Item(SkinItem.Type.Skin, "Lava", 50);
        var wood = Item(SkinItem.Type.Skin, "Wood", 60);
        lava.OnClick();
        _g.Answer("Customize Profile", Util_MessageBox.BTN.Okay);
        // Waits for both the skin and the cash, 60 less 50, as the two values need not arrive in
        // the same step.
        _g.StepUntil(() => Network_Manager.playerData.bSkin == "Lava" && _g.Cash == 10);
        _g.Run(1.1);
        Assert.Equal((SkinItem.Txt_InUse, SkinItem.Txt_Buy), (lava.btnText!.Value, wood.btnText!.Value));
        Assert.Contains("Lava", Network_Manager.playerData.boardSkins!);
        // The skin in use is also kept among the global values, under the player's own key, and
        // has to agree with playerData.
        Assert.Equal("Lava", GV.Get_Value("P0" + Constants.GE_PL_BSkn));

        // The wallet shown says 60 while the service holds 10: the service refuses and says why.
        GV.Set_Value(Constants.GV_Cash, 60);
        // The game's own check passes, 60 for a cost of 60, so the confirmation still appears and
        // the request reaches the service.
        wood.OnClick();
        _g.Answer("Customize Profile", Util_MessageBox.BTN.Okay);
        Assert.Equal("You don't have enough cash for this item.", _g.Answer("Message", Util_MessageBox.BTN.Okay));
        _g.Run(1.1);
        Assert.Equal((SkinItem.Txt_InUse, SkinItem.Txt_Buy), (lava.btnText.Value, wood.btnText.Value));
        Assert.DoesNotContain("Wood", Network_Manager.playerData.boardSkins!);
        Assert.Equal("Lava", Network_Manager.playerData.bSkin);
    }
}
