// The framework keeps process-wide state (facade, managers, singletons); tests reset it and must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
