using System.Runtime.CompilerServices;

// The match tests drive the remote calls with hostile values through the real network.
[assembly: InternalsVisibleTo("Korvas.Game.Tests")]
