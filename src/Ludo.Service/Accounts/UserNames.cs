namespace Ludo.Service.Accounts;

/// <summary>What a unique id may look like: 1 to 64 visible ASCII characters, no blanks.</summary>
public static class UserNames
{
    public static bool IsValid(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name.All(c => c > ' ' && c < 127);
}
