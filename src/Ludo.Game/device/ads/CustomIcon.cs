using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Marks a house icon slot's object; the slot itself does the work.</summary>
public sealed class CustomIcon : Component
{
}
