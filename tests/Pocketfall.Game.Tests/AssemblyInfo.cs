// Scenes and single instances are host-wide; run test classes one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
