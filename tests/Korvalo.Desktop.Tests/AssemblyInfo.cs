// The window, its GL context and the audio device belong to the process: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
