using BenchmarkDotNet.Running;

// Every benchmark class in this assembly is reachable from the switcher:
//   dotnet run -c Release --project bench/Ludo.Bench -- --filter '*Rules*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
