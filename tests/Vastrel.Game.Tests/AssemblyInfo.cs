// The foundation keeps its state in static classes (locale, tables, platform services),
// so tests that swap those must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
