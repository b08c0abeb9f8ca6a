// The engine keeps static state (the current runtime); tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
