// Logger, type table, engine log and application paths are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
