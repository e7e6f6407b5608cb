namespace Ludo.Service.Lobby;

/// <summary>A display name: 1 to 20 printable characters, not only blanks.</summary>
public static class DisplayNames
{
    public const int MaxLength = 20;

    public static bool IsValid(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxLength && !string.IsNullOrWhiteSpace(name) && PlainText.IsClean(name);
}
