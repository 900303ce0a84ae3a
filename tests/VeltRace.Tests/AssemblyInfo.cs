// An engine runtime is process-wide while it runs, and the window library has one window per
// process: every test that runs the game in this process belongs to the assembly's one collection,
// and those run one at a time. A class whose tests run the game only in processes of their own, each
// on a display of its own, names a collection of its own and runs beside the rest, a few at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = 6)]
// Content of the failure tests may name the test doubles of this assembly (FailsMidRace).
[assembly: Velt.Engine.ContentAssembly]
