// Each host has its own engine state, but which host's the static entry points read, the log's sinks and the
// preferences are process-wide, so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
