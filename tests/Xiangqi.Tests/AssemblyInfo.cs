// The game keeps its scene singletons in static members, as its scripts expect: one scene at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
