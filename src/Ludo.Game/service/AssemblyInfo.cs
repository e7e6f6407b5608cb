using System.Runtime.CompilerServices;

// The service classes' client-side tests feed crafted replies through the internal entry points.
[assembly: InternalsVisibleTo("Ludo.Net.Tests")]
