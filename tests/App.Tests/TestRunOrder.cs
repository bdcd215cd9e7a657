// The app's notification bus, game data, logging and wallet settings are process-wide, as on the phone: tests of
// different classes would see each other's posts and games if they ran side by side, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
