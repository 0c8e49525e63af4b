// Each test's world is current only in its own flow, so test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
