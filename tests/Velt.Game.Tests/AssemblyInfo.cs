// Each test builds its own engine runtime, and a runtime is process-wide while it runs:
// tests of one assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Content in tests may name the test assembly's public types (such as a data asset holding references).
[assembly: Velt.Engine.ContentAssembly]
