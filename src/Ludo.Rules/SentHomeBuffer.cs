using System.Runtime.CompilerServices;

namespace Ludo.Rules;

/// <summary>Room for every pawn on the board, so a plan never needs the heap.</summary>
[InlineArray(BoardLayout.PawnCount)]
internal struct SentHomeBuffer
{
    private SentHomePawn _first;
}
