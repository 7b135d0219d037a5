// The native drawing library is not thread-safe and the window tests share its state with everything else
// that reads fonts, images and sounds: the engine's tests run one at a time (they take a few seconds).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
