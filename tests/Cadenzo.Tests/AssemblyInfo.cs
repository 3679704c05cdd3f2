// Game singletons and the engine clock are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
