// Game classes keep static events and singletons per running game; one test at a time keeps them apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
