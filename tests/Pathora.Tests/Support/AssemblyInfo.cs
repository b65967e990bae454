// Game state (the loaded scene, the store, the event bus, singletons) is process-wide, as in the game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
