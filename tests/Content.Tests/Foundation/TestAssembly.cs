// The game's process-wide holders (service lookup, settings, input mode, singletons) are shared by every
// component in the process; scenes of this assembly that run game components must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
