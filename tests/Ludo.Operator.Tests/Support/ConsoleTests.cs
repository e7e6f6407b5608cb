namespace Ludo.Operator.Tests.Support;

/// <summary>The tests that share one service with its console (<see cref="ConsoleWorld"/>).</summary>
[CollectionDefinition(Name)]
public sealed class ConsoleTests : ICollectionFixture<ConsoleWorld>
{
    public const string Name = "console";
}
