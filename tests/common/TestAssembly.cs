// The engine keeps one world per process, so the tests of one assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
