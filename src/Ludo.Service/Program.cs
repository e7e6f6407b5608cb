using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

// `Ludo.Service [--Ludo:Key=value ...]` runs the service. Operator commands, which exit when done:
//   `Ludo.Service kyc-show USERNAME [...]`               the KYC details waiting for approval and their submission id
//   `Ludo.Service kyc-approve USERNAME SUBMISSION [...]` approves exactly the submission that was reviewed
//   `Ludo.Service operator-add NAME ROLE [...]`          an operator of the console (support, finance, admin), its secrets printed once
//   `Ludo.Service --version`                            the version and the commit it was built from
try
{
    if (args is ["--version"])
    {
        Console.WriteLine(ServiceVersion.Describe());
        return 0;
    }
    if (args.Length >= 2 && args[0] == "kyc-show")
    {
        var tool = ServiceApp.Build(args[2..]);
        await ServiceApp.PrepareAsync(tool.Services);
        var pending = await OperatorCommands.PendingKycAsync(tool.Services.GetRequiredService<ILudoDb>(), args[1]);
        if (pending == null)
        {
            Console.WriteLine($"No KYC details of {args[1]} are waiting for approval.");
            return 1;
        }
        Console.WriteLine(pending.Value.Text);
        Console.WriteLine($"Submission {pending.Value.SubmissionId}: approve it with kyc-approve {args[1]} {pending.Value.SubmissionId}");
        return 0;
    }
    if (args.Length >= 1 && args[0] == "kyc-approve")
    {
        if (args.Length < 3 || args[2].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("Usage: kyc-approve USERNAME SUBMISSION (the id kyc-show prints for the details you reviewed).");
            return 2;
        }
        var tool = ServiceApp.Build(args[3..]);
        await ServiceApp.PrepareAsync(tool.Services);
        var ok = await OperatorCommands.ApproveKycAsync(tool.Services.GetRequiredService<ILudoDb>(), args[1], args[2]);
        Console.WriteLine(ok
            ? $"KYC of {args[1]} approved."
            : $"Submission {args[2]} of {args[1]} is not waiting for approval: the player may have sent other details; run kyc-show again.");
        return ok ? 0 : 1;
    }

    if (args.Length >= 1 && args[0] == "operator-add")
        return await Ludo.Service.Operator.OperatorCli.AddAsync(args);

    var app = ServiceApp.Build(Ludo.Service.Operator.OperatorConsole.WithDefault(args));
    await ServiceApp.PrepareAsync(app.Services);
    await ServiceApp.StartAsync(app);
    await app.WaitForShutdownAsync();
    return 0;
}
catch (InvalidOperationException ex)
{
    // A setting that cannot work (an address without TLS, a missing key): say which, and stop.
    Console.Error.WriteLine("Ludo.Service: " + ex.Message);
    return 2;
}
