namespace Ludo.Service.Identity;

/// <summary>Delivers a phone sign-in code. A real deployment plugs an SMS gateway in here.</summary>
public interface ICodeSender
{
    Task SendAsync(string phoneNumber, string code, CancellationToken ct);
}
