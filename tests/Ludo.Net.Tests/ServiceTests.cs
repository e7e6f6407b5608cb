namespace Ludo.Service.Tests.Support;

/// <summary>The tests that share one real service (<see cref="ServiceFixture"/>); xunit finds collections only in the test assembly.</summary>
[CollectionDefinition(Name)]
public sealed class ServiceTests : ICollectionFixture<ServiceFixture>
{
    public const string Name = "service";
}
