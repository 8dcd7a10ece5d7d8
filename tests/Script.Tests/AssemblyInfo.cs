// The log and the engine's world are process-wide; tests that read logged lines take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
