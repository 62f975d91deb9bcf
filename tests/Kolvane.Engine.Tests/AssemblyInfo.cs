// Raylib keeps process-wide native state (window, GL context, audio device) and is not thread-safe. The window and
// audio tests share this process with the rest, so the engine tests run one at a time: they take a couple of
// seconds in all, and nothing else can touch Raylib while a window is being created.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
