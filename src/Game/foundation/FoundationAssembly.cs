using System.Runtime.CompilerServices;

// The process-wide holders keep one reset each for the scenario tests and the start-up test, which share one process.
[assembly: InternalsVisibleTo("Game.Tests")]
[assembly: InternalsVisibleTo("Content.Tests")]
