// The tools play races in this process, and an engine runtime is process-wide while it runs:
// tests of this assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
