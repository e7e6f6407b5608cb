using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Ludo.Rules.Tests")]
