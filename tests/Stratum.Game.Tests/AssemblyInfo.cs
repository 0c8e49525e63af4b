// Game tests share the components' static instances and the engine's current world.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
