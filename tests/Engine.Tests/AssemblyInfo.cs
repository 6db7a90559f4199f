// The engine's facades read a current-world static, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
