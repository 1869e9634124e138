// The engine and the game keep process-wide state (time, random, preferences, the data directory): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
