// Game classes keep static events and singletons per running game; one game at a time keeps tests independent.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
