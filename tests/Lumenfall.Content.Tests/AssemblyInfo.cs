// One game a process: its singletons, tables and service fronts are process-wide statics. GameStatics.ResetAll puts
// them back between tests, but two tests at once would still share one controller, one data store and one UI
// root, so the tests of this project run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
