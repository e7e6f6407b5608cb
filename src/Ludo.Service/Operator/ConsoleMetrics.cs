using Microsoft.AspNetCore.Builder;

namespace Ludo.Service.Operator;

/// <summary>/metrics on the console's listener, when the service collects metrics.</summary>
public sealed class ConsoleMetrics(Action<WebApplication> map)
{
    public void Map(WebApplication app) => map(app);
}
