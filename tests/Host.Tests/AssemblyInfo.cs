// Host services are process-wide (one world, static runners and stores); tests take turns with them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
