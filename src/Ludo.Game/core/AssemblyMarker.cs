namespace Ludo.Game;

/// <summary>Anchor for the game assembly (used by reflection-based lookups and tests).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
