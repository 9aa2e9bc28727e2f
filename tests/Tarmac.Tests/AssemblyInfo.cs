// The engine's static helpers talk to one current engine: tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
