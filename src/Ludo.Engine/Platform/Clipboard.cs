namespace Ludo.Engine;

/// <summary>Where copied text goes and pasted text comes from: the desktop's clipboard with a window, a text in memory without.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>
/// The system clipboard. Pasted text comes from outside the game: it is cut to <see cref="MaxLength"/> and
/// what it holds goes through the receiving field's own checks like typed text.
/// </summary>
public static class Clipboard
{
    public const int MaxLength = 4096;

    public static IClipboard Backend { get; set; } = new MemoryClipboard();

    public static string GetText()
    {
        string? text;
        try
        {
            text = Backend.GetText();
        }
        catch (Exception e) when (e is InvalidOperationException or System.Runtime.InteropServices.ExternalException)
        {
            Log.Warning("Clipboard: nothing could be read (" + e.GetType().Name + ").");
            return "";
        }
        if (string.IsNullOrEmpty(text)) return "";
        return text.Length > MaxLength ? text[..MaxLength] : text;
    }

    public static void SetText(string text) => Backend.SetText(text ?? "");
}

/// <summary>A clipboard of the process's own, for a loop without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}
