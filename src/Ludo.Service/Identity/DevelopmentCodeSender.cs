using Microsoft.Extensions.Logging;

namespace Ludo.Service.Identity;

/// <summary>Writes each code to the service log instead of sending it: for development and tests only.</summary>
public sealed class DevelopmentCodeSender(ILogger<DevelopmentCodeSender> log) : ICodeSender
{
    public Task SendAsync(string phoneNumber, string code, CancellationToken ct)
    {
        log.LogInformation("Sign-in code for {Phone}: {Code}", phoneNumber, code);
        return Task.CompletedTask;
    }
}
