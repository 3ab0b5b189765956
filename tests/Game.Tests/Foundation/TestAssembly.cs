// The game's process-wide holders (service lookup, settings, input mode, singletons) are shared by every
// test of this assembly, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
