using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Service.Operator.Web;

/// <summary>
/// The console's log lines go to the service's own logging (its levels and outputs), except those that carry a
/// request's address: a search for a player puts a user name (a phone number) in the query, and no log line may hold one.
/// </summary>
public sealed class ConsoleLogging(ILoggerFactory service) : ILoggerProvider
{
    private static readonly string[] Silent = ["Microsoft.AspNetCore.Hosting.Diagnostics", "Microsoft.AspNetCore.Routing", "Microsoft.AspNetCore.Http.Result"];

    public ILogger CreateLogger(string categoryName) =>
        Silent.Any(s => categoryName.StartsWith(s, StringComparison.Ordinal)) ? NullLogger.Instance : service.CreateLogger(categoryName);

    public void Dispose()
    {
        // the service's factory is the service's to dispose
    }
}
