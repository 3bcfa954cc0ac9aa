// Game windows share one display and its keyboard focus: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
