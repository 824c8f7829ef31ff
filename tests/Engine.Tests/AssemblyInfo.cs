// The engine's clocks and active scene are static, so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
