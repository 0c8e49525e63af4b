// The game keeps one current world and static singletons, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
