// Module registrations, event bus channels and the current engine are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
