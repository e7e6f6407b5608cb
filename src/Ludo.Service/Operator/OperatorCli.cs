/*
 * Handles the operator-add command from its arguments to an exit code. AddAsync checks the name
 * and role, builds and prepares the service, creates the account through OperatorAccounts and
 * prints the credentials with a QR code of the authenticator URI. It returns 0 when the account
 * was added, 1 when the name is taken and 2 for arguments it refuses.
 */
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Operator;

/// <summary>
/// `operator-add NAME ROLE`: makes an operator and prints the one-time password and the TOTP secret to this
/// terminal, once. They are never logged and the service cannot show them again.
/// </summary>
public static class OperatorCli
{
    public static async Task<int> AddAsync(string[] args)
    {
        // args[0] is the command word. A value starting with "--" is an option standing where the
        // name or the role was left out.
        if (args.Length < 3 || args[1].StartsWith("--", StringComparison.Ordinal) || args[2].StartsWith("--", StringComparison.Ordinal))
        {
            await Console.Error.WriteLineAsync("Usage: operator-add NAME ROLE (ROLE is support, finance or admin).");
            return 2;
        }
        string name = args[1], role = args[2];
        if (!OperatorAccounts.IsValidName(name) || !OperatorRoles.IsKnown(role))
        {
            await Console.Error.WriteLineAsync("An operator name has 2 to 32 letters, digits, '.', '-' or '_'; the role is support, finance or admin.");
            return 2;
        }
        // Whatever follows the role configures the service built here, and PrepareAsync has to
        // finish before the accounts are used.
        var tool = ServiceApp.Build(args[3..]);
        await ServiceApp.PrepareAsync(tool.Services);
        var accounts = new OperatorAccounts(tool.Services.GetRequiredService<ILudoDb>(), tool.Services.GetRequiredService<ServiceClock>(),
            tool.Services.GetRequiredService<OperatorSettings>(), tool.Services.GetRequiredService<ServiceKeys>());
        var created = await accounts.AddAsync(name, role);
        if (created == null)
        {
            await Console.Error.WriteLineAsync($"An operator named {name} exists already.");
            return 1;
        }
        Console.WriteLine($"Operator {name} ({role}) added. Shown once, here only:");
        Console.WriteLine($"  one-time password: {created.OneTimePassword}   (to be changed at the first sign-in)");
        Console.WriteLine($"  TOTP secret:       {created.TotpSecret}");
        Console.WriteLine($"  authenticator URI: {created.TotpUri}");
        Console.WriteLine();
        Console.Write(QrCode.Render(created.TotpUri));
        return 0;
    }
}
