using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The match selection screen (boards, pots, game type, quick mode).</summary>
public sealed partial class UI_MatchMaking : Component
{
    /// <summary>Board design of a match not chosen on the pot menu: by the cash pot, else "B0".</summary>
    public static string Get_Board(Network_Manager.Playtform platform, int pot)
    {
        if (platform != Network_Manager.Playtform.Cash) return "B0";
        return pot switch
        {
            25 or 50 => "B1",
            100 or 200 => "B2",
            500 or 1000 => "B3",
            2000 or 5000 => "B4",
            _ => "B0",
        };
    }
}
