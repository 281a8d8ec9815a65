// The window tests share one display: two windows at once would take each other's input.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
