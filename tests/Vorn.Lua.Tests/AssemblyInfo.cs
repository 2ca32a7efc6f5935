// The engine log is process-wide, and the collection tests count references: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
