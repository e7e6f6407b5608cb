using Ludo.Engine;

namespace Ludo.Game;

/// <summary>One of the board's 92 tile slots. Its position on screen is its object's position.</summary>
public sealed class Tile : Component
{
    public enum Type
    {
        Holder = 0,
        Entry = 1,
        Basic = 2,
        Safe = 3,
        Personal = 4,
        Won = 5,
    }

    public int id;
    public Type type = Type.Basic;
}
