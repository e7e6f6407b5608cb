using System.Globalization;

namespace Ludo.Game;

// What the lobby's answers change locally. Each runs on the main thread from the callback queue; an
// absent answer (an error the lobby has already shown, or no connection) changes nothing.
public sealed partial class Net_GameSparks
{
    public void Response_Customize_IO(object? data)
    {
        if (data is not Dictionary<string, object> map) return;
        ref var p = ref Network_Manager.playerData;
        if (map.TryGetValue("Avatar", out var avatar)) p.picID = Text(avatar);
        if (map.TryGetValue("Skin", out var skin))
        {
            p.bSkin = Text(skin);
            p.boardSkins ??= [];
            if (!p.boardSkins.Contains(p.bSkin)) p.boardSkins.Add(p.bSkin);
        }
        if (map.TryGetValue("Dice", out var dice))
        {
            p.dSkin = Text(dice);
            p.diceSkins ??= [];
            if (!p.diceSkins.Contains(p.dSkin)) p.diceSkins.Add(p.dSkin);
        }
        if (map.TryGetValue("DisplayName", out var name))
        {
            p.dName = Text(name);
            // The profile's own name follows the change (the seat value below does too).
            SetValueLater(Constants.GE_Prof_Name, p.dName);
        }
        if (map.TryGetValue("Cash", out var cash) && int.TryParse(Text(cash), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c))
        {
            p.cash = c;
            SetValueLater(Constants.GV_Cash, c);
        }
        Publish_Player();
    }

    public void Response_IAP_Purchase_IO(object? data)
    {
        if (data is not Dictionary<string, object> map || !map.TryGetValue("cash", out var cash)) return;
        if (!uint.TryParse(Text(cash), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c)) return;
        Network_Manager.playerData.cash = Whole(c);
        SetValueLater(Constants.GV_Cash, Whole(c));
    }

    /// <summary>Fifty coins for a watched advertisement, whatever the answer holds.</summary>
    public void Response_Reward_Coin_IO(object? data)
    {
        Util_AdMob.On_RewardAnswer(data is Dictionary<string, object>);
        if (data is not Dictionary<string, object>) return;
        var coins = (Util_GlobalValues.Get_Value(Constants.GV_Coin) is int now ? now : 0) + 50;
        Util_GlobalValues.Set_Value(Constants.GV_Coin, coins, false);
        Network_Manager.playerData.coin = coins;
    }

    /// <summary>The sent form puts the account in the KYC state; the answer carries the state and the cash balance.</summary>
    public void Response_KYC_IO(object? data)
    {
        if (data is not Dictionary<string, object> map) return;
        if (map.TryGetValue("m_iapState", out var st) && Int(st) is { } state)
        {
            Network_Manager.playerData.iapSt = state;
            SetValueLater(Constants.GP_IAPState, state);
        }
    }

    /// <summary>A payout waiting for approval: the wallet shows the cash left after it.</summary>
    public void Response_Withdraw_IO(object? data)
    {
        if (data is not Dictionary<string, object> map || !map.ContainsKey("Pending")) return;
        if (map.TryGetValue("Cash", out var cash) && Int(cash) is { } c)
        {
            Network_Manager.playerData.cash = c;
            SetValueLater(Constants.GV_Cash, c);
        }
        Network_Manager.playerData.iapSt = (int)Constants.IAPState.Complete;
        SetValueLater(Constants.GP_IAPState, (int)Constants.IAPState.Complete);
    }

    public void Response_Reward_Spin_IO(object? data)
    {
        if (data is not Dictionary<string, object> map) return;
        ref var p = ref Network_Manager.playerData;
        if (map.TryGetValue("Cash", out var cash) && Int(cash) is { } ca)
        {
            p.cash += ca;
            SetValueLater(Constants.GV_Cash, p.cash);
        }
        if (map.TryGetValue("Coin", out var coin) && Int(coin) is { } co)
        {
            p.coin += co;
            SetValueLater(Constants.GV_Coin, p.coin);
        }
        // A skin won is the player's and in use on the service: the owned lists and the seat values follow,
        // so the next board shows it and the list does not offer it for sale.
        var skin = false;
        if (map.TryGetValue("Dice", out var dice))
        {
            p.dSkin = Text(dice);
            p.diceSkins ??= [];
            if (!p.diceSkins.Contains(p.dSkin)) p.diceSkins.Add(p.dSkin);
            skin = true;
        }
        if (map.TryGetValue("Board", out var board))
        {
            p.bSkin = Text(board);
            p.boardSkins ??= [];
            if (!p.boardSkins.Contains(p.bSkin)) p.boardSkins.Add(p.bSkin);
            skin = true;
        }
        if (map.TryGetValue("SpinTime", out var st) && long.TryParse(Text(st), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks))
        {
            p.spinTicks = ticks;
            p.spinTime = TicksToTime(ticks);
        }
        if (skin) Publish_Player();
    }

    // The local player's seat values again, from a copy so that the record keeps its own lists.
    private static void Publish_Player()
    {
        var copy = Network_Manager.playerData;
        copy.boardSkins = copy.boardSkins == null ? null : [.. copy.boardSkins];
        copy.diceSkins = copy.diceSkins == null ? null : [.. copy.diceSkins];
        Network_Manager.Set_PlayerGV(copy, 0);
    }

    private static int? Int(object? v) => int.TryParse(Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
}
