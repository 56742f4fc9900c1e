using System.Runtime.CompilerServices;

// The headless stage tests read a few state flags that players only see through motion.
[assembly: InternalsVisibleTo("Game.Tests")]
