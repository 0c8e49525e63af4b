// Each test's world, with the game's state in it, is current only in its own flow, so test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
