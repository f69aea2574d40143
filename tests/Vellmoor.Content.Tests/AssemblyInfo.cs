// The engine has one running runtime at a time, so tests that make one run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
