// Runs share the design's static fields, so tests that start a run never overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
