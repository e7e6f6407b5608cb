/*
 * Holds the engine's name as a compile-time constant, copied into calling assemblies.
 */
namespace Ludo.Engine;

public static class EngineInfo
{
    public const string Name = "Ludo.Engine";
}
