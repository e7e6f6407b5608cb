namespace Ludo.Rules.Tests;

/// <summary>
/// The tests that catch the rules' log lines. The log is one static hook that every dealt die writes to, so
/// these run on their own, after the parallel tests, with nothing else dealing dice meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RulesLogCollection
{
    public const string Name = "rules log";
}
