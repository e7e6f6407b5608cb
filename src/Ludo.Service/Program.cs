using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

// `Ludo.Service [--Ludo:Key=value ...]` runs the service; `Ludo.Service kyc-approve USERNAME [...]` approves
// a player's sent KYC details and exits.
try
{
    if (args.Length >= 2 && args[0] == "kyc-approve")
    {
        var tool = ServiceApp.Build(args[2..]);
        await ServiceApp.PrepareAsync(tool.Services);
        var ok = await OperatorCommands.ApproveKycAsync(tool.Services.GetRequiredService<ILudoDb>(), args[1]);
        Console.WriteLine(ok ? $"KYC of {args[1]} approved." : $"No KYC details of {args[1]} are waiting for approval.");
        return ok ? 0 : 1;
    }

    var app = ServiceApp.Build(args);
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
