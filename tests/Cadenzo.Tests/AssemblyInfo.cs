// Game singletons and the engine clock are process-wide, so tests run one at a time, and each test
// starts from an empty engine (see ProcessStateCheckAttribute).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Cadenzo.Tests.Support.ProcessStateCheck]
