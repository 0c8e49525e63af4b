// Tests share process-wide state (data folder, logger, settings store, engine world): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
