using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// One item of the customisation list: a board skin, a dice skin or an avatar with its price. An owned
/// or free item is selected at once; one that must be bought asks first and is paid by the service,
/// whose answer sets the cash, the selection and the owned lists.
/// </summary>
public sealed class SkinItem : Component
{
    public enum Type
    {
        Skin = 0,
        Dice = 1,
        Avatar = 2,
    }

    public const string Txt_Buy = "Buy";
    public const string Txt_Use = "Use";
    public const string Txt_InUse = "InUse";

    public Type type;
    public string resName = "";

    /// <summary>The name shown for the item where it is not its resource name (avatars: "Asha" for "2"); empty for none.</summary>
    public string displayName = "";
    public int cost;
    public bool isAvaiable;
    public Text? title;
    public Text? price;
    public Image? icon;
    public Image? bg;
    public Text? btnText;

    /// <summary>The label's shadow and outline, tinted with the skin colour at half strength when there are any.</summary>
    public Graphic[] btnEffects = [];

    protected override void OnEnable() => Reset();

    /// <summary>Reads ownership and selection from the player record and shows name, price and the button's label.</summary>
    public void Reset()
    {
        var nm = Network_Manager.inst;
        var p = Network_Manager.playerData;
        if (nm != null)
        {
            if (type == Type.Dice && p.diceSkins != null) isAvaiable = p.diceSkins.Contains(resName);
            else if (type == Type.Skin && p.boardSkins != null) isAvaiable = p.boardSkins.Contains(resName);
        }
        var colour = Constants.Get_SCol(resName);
        if (type == Type.Skin)
        {
            if (icon != null && Constants.Get_SkinIcon(resName) is { } sprite) icon.Sprite = sprite;
            if (bg != null) bg.Color = colour;
        }
        if (title != null) title.Value = displayName.Length > 0 ? displayName : resName;
        if (price != null) price.Value = cost == 0 ? "free" : cost.ToString(CultureInfo.InvariantCulture);
        if (btnText == null) return;
        if (type == Type.Skin)
        {
            btnText.Color = colour;
            var half = new Color(colour.R / 2, colour.G / 2, colour.B / 2, colour.A / 2);
            foreach (var fx in btnEffects) fx.Color = half;
        }
        btnText.Value = !isAvaiable && cost > 0 ? Txt_Buy : Txt_Use;
        // The avatar in use is marked as the skins in use are.
        if (nm != null && (type == Type.Skin && resName == p.bSkin || type == Type.Dice && resName == p.dSkin || type == Type.Avatar && resName == p.picID))
            btnText.Value = Txt_InUse;
    }

    /// <summary>The item's button.</summary>
    public void OnClick()
    {
        Reset();
        if (cost == 0 || isAvaiable)
        {
            SaveSelection();
            return;
        }
        var cash = Util_GlobalValues.Get_Value(Constants.GV_Cash) is int c ? c : 0;
        if (cash < cost)
        {
            Util_MessageBox? box = null;
            box = Util_MessageBox.Show("Not enough Cash", "You don't have enough CASH, \n You can buy from store.", Util_MessageBox.BTN.Okay, _ =>
            {
                UI_Manager.inst?.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Store, null);
                box?.SelfDestruct();
            });
            return;
        }
        Util_MessageBox? confirm = null;
        confirm = Util_MessageBox.Show("Customize Profile", Purchase_Text(resName, type, cost), Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, pressed =>
        {
            confirm?.SelfDestruct();
            if (pressed == Util_MessageBox.BTN.Okay) SaveSelection();
        });
    }

    /// <summary>"Buy Lava Skin \n for 50 cash."</summary>
    public static string Purchase_Text(string name, Type type, int cost) =>
        "Buy " + name + " " + type + " \n for " + cost.ToString(CultureInfo.InvariantCulture) + " cash.";

    /// <summary>Asks the service to select (and, when not owned, buy) the item; the list refreshes a second later.</summary>
    public void SaveSelection()
    {
        isAvaiable = true;
        Network_Manager.inst?.Customize(type.ToString(), resName);
        Invoke(nameof(All_Reset), 1f);
    }

    /// <summary>Every item of the list reads the player record again (they reset on being enabled).</summary>
    public void All_Reset()
    {
        if (SceneObject.Parent is { } list)
        {
            list.SetActive(false);
            list.SetActive(true);
        }
        Reset();
    }

    /// <summary>Selects the item locally, without the service.</summary>
    public void Test()
    {
        ref var p = ref Network_Manager.playerData;
        switch (type)
        {
            case Type.Avatar: p.picID = resName; break;
            case Type.Dice: p.dSkin = resName; break;
            default: p.bSkin = resName; break;
        }
        p = Network_Manager.Set_PlayerGV(p, 0);
    }
}
