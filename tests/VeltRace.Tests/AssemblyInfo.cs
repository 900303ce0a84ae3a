// Each test builds its own engine runtime, and a runtime is process-wide while it runs:
// tests of one assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Content of the failure tests may name the test doubles of this assembly (FailsMidRace).
[assembly: Velt.Engine.ContentAssembly]
