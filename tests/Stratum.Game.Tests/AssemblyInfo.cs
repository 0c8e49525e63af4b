// Tests share process-wide state (engine world, data folder, logger, settings store, singletons): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
