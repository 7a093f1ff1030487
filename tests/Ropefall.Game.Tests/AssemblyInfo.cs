// The game's components reach each other through static slots (the cut handler, the level
// manager, the hero), as the game itself does; tests that share them must not run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
