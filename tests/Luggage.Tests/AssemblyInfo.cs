// Whole-game runs share the current engine and the framework's module registrations: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
