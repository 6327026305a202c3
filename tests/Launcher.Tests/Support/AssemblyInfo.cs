// The launcher keeps process-wide state in static slots, as the game module expects; tests of it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
