namespace Ludo.Service.Identity;

/// <summary>Delivers a phone sign-in code. A real deployment plugs an SMS gateway in here.</summary>
public interface ICodeSender
{
    Task SendAsync(string phoneNumber, string code, CancellationToken ct);
}

/// <summary>
/// A development sender that sends nothing and hands each code back to the one request that asked for it, in its
/// answer: with several games on one machine, each shows its own code, never another's. Never a real deployment's.
/// </summary>
public interface IAnswersWithCode
{
    /// <summary>The code just made for <paramref name="phoneNumber"/> (country code included), once; null when there is none.</summary>
    string? TakeCode(string phoneNumber);
}
