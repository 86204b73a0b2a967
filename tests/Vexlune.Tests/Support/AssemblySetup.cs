// The game's behaviours reach each other through static singletons, as the game is written; one game
// runs at a time in this process, so the tests of this assembly run one after the other.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
