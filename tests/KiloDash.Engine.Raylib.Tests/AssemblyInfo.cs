// Runtimes set a process-wide current runtime, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
