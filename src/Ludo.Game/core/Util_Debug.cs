using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The game's log lines: the message as given, at one of three levels, over the engine log.</summary>
public static class Util_Debug
{
    public static void Log(string message, object? context = null) => Ludo.Engine.Log.Info(message, context);

    public static void LogWarning(string message, object? context = null) => Ludo.Engine.Log.Warning(message, context);

    public static void LogError(string message, object? context = null) => Ludo.Engine.Log.Error(message, context);
}
