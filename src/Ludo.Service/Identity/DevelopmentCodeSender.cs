#if DEBUG
namespace Ludo.Service.Identity;

/// <summary>
/// Debug builds only: shows each code on the service's own console instead of sending it, never in its log.
/// A release build has no such sender.
/// </summary>
public sealed class DevelopmentCodeSender : ICodeSender
{
    public Task SendAsync(string phoneNumber, string code, CancellationToken ct)
    {
        Console.Error.WriteLine($"[development] sign-in code for the number ending {phoneNumber[^Math.Min(4, phoneNumber.Length)..]}: {code}");
        return Task.CompletedTask;
    }
}
#endif
