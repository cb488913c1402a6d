// The game reaches its singletons through static fields (the controller, the data store, the UI root),
// so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
