// Test classes run side by side, a few at a time: each worker thread has an X server of its own (XServer.Get), so
// windows, pointer and keyboard focus of tests running at once never meet. A class's tests run one after another;
// the classes that take minutes start first.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]
[assembly: TestCollectionOrderer("Pathora.EndToEnd.Support.LongestFirst", "Pathora.EndToEnd")]
