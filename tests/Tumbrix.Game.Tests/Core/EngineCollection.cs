namespace Tumbrix.Game.Tests.Core;

// The engine keeps its state in statics, and so does the game's process-wide record; every
// test that touches either runs in this one sequential collection.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
