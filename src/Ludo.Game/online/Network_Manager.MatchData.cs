using Ludo.Engine;
using Ludo.Rules;
using SeatMap = Ludo.Rules.Match.SeatMap;

namespace Ludo.Game;

public partial class Network_Manager : Component
{
    /// <summary>
    /// The state of one match. Board order: seat 0 is the local player, the other seats follow in the
    /// service's cyclic order. Both seat tables have four entries; a duel is [0, -1, 1, -1] in the
    /// service's order. The board array is the very array the rule engine moves.
    /// </summary>
    public struct MatchData
    {
        /// <summary>Match (challenge) id of the service; "local" for offline matches.</summary>
        public string? cid;

        /// <summary>A <see cref="Constants.DiceState"/> value of the player on turn; -1 when the service sent none.</summary>
        public int diceState;

        /// <summary>Progress number of every pawn, entry seat × 4 + pawn index, seats in board order.</summary>
        public int[]? board;

        /// <summary>Board seat (0 to 3) of the player on turn.</summary>
        public int turnSeatIndex;

        public TurnData tData;
        public MatchMakingData mmData;

        /// <summary>For each board seat, the index of its participant in mmData.players, or -1; local player first.</summary>
        public List<int>? seatPIndex;

        /// <summary>The same table in the service's seat order.</summary>
        public List<int>? seatPIndex_NotRotated;

        public List<string>? loserIDs;
        public List<string>? winnerIDs;

        /// <summary>Replaces the matchmaking record with a copy of <paramref name="mmData"/>.</summary>
        public void Set_MMData(MatchMakingData mmData) => this.mmData = mmData;

        /// <summary>Index in mmData.players of the first participant with this netID, or -1.</summary>
        public readonly int Get_PlayerIndex(string? netID)
        {
            var players = mmData.players;
            if (players == null) return -1;
            for (var i = 0; i < players.Count; i++)
                if (string.Equals(players[i].netID, netID, StringComparison.Ordinal))
                    return i;
            return -1;
        }

        /// <summary>
        /// Sets <see cref="turnSeatIndex"/> to the seat of participant <paramref name="netID"/> and publishes it
        /// as "Turn_Seat", also when nobody matched and the seat stays as it was.
        /// </summary>
        public void Set_PlayerTurn(string? netID)
        {
            var players = mmData.players;
            if (players == null) return;
            if (seatPIndex != null)
            {
                for (var i = 0; i < seatPIndex.Count; i++)
                {
                    var p = seatPIndex[i];
                    if (p < 0 || p >= players.Count) continue;
                    if (string.Equals(players[p].netID, netID, StringComparison.Ordinal))
                        turnSeatIndex = i;
                }
            }
            Util_GlobalValues.Set_Value(Constants.GE_Turn_Seat, turnSeatIndex);
        }

        /// <summary>
        /// Rotates the seat table and the board so that participant <paramref name="netID"/> sits in seat 0,
        /// renumbering the last turn's pawn. Nothing changes for the service's first participant or an unknown id.
        /// </summary>
        public void Set_PlayerFirst(string? netID)
        {
            var p = Get_PlayerIndex(netID);
            if (p <= 0 || seatPIndex == null || board == null) return;
            // A table that does not seat this participant as the seat map does, or a board too short for it, is left alone.
            if (!SeatsByMap(seatPIndex, p, out var count) || board.Length < BoardLayout.PawnCount) return;

            var newSeats = new List<int>(BoardLayout.SeatCount);
            for (var j = 0; j < BoardLayout.SeatCount; j++)
                newSeats.Add(seatPIndex[SeatMap.ServiceSeat(j, p, count)]);
            if (tData.pwnId != -1)
                tData.pwnId = SeatMap.ViewPawn(tData.pwnId, p, count);

            seatPIndex = newSeats;
            board = SeatMap.ViewBoard(board, p, count);
        }

        /// <summary>
        /// Rotates a fresh board, given in the service's seat order, into the board order already held in
        /// <see cref="seatPIndex"/>. The seat tables stay.
        /// </summary>
        public void Set_PlayerFirst_OnlyBoard(string? netID)
        {
            var p = Get_PlayerIndex(netID);
            if (p <= 0 || seatPIndex == null || seatPIndex_NotRotated == null || board == null) return;
            if (!SeatsByMap(seatPIndex_NotRotated, p, out var count) || board.Length < BoardLayout.PawnCount) return;

            if (tData.pwnId != -1)
                tData.pwnId = SeatMap.ViewPawn(tData.pwnId, p, count);
            board = SeatMap.ViewBoard(board, p, count);
        }

        // Whether a seat table in the service's order is the seat map's own for the players it seats,
        // with participant p among them: only then do the map's seats match the table's.
        private static bool SeatsByMap(List<int> serviceSeats, int p, out int count)
        {
            count = serviceSeats.Count(s => s >= 0);
            return serviceSeats.Contains(p) && serviceSeats.SequenceEqual(SeatMap.SeatTable(count));
        }
    }
}
