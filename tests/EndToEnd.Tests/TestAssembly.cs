// The shell's managers, the logger, the configuration and the engine loop are process-wide statics,
// as they are in the running game; tests in this assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
