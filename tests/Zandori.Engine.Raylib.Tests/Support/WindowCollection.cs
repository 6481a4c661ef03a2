namespace Zandori.Engine.Raylib.Tests.Support;

/// <summary>Raylib is one global window per process: the tests that open it run one after another, never in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Raylib window";
}
