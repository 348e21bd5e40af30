// The engine keeps class-wide state (the global generator, the log, the game's static events),
// so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
