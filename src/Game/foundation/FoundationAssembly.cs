using System.Runtime.CompilerServices;

// The tests choose a world's control mode and reach the foundation's internals.
[assembly: InternalsVisibleTo("Game.Tests")]
[assembly: InternalsVisibleTo("Content.Tests")]
