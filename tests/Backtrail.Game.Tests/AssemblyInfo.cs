// Tests must not run side by side: the game keeps process-wide state, as the game itself does.
// - The cross-scene selections (MainManager.mode_index and current_level, my_vehicles.counter,
//   vehicles_selection.counter, VehicleSelection.i, GameManager.currentlevel, CollisionManager.failscount).
// - The published instances (GameManager.instance, CollisionManager.instance, texthandler.instance,
//   CameraShake.Instance, AdsControl.Instance, MediationManager.Instance).
// - CustomAnalytics' attached engine and ConsentValue, AdsControl's test-device list, and RunSetup.LevelPath.
// The names are the game's scene interface, so they stay static; one test engine at a time owns them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
