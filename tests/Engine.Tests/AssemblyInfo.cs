// The engine keeps one current world per process; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
