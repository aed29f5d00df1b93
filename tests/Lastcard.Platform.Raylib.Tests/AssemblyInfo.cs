// Raylib has one window per process: window tests must never overlap, and one test edits DISPLAY.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
