// One display, one pointer and one keyboard, and runs that share the design's static fields: nothing overlaps.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
