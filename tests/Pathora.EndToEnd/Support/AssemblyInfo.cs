// One X server and real windows: run these one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
