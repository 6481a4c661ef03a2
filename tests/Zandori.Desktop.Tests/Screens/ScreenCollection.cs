namespace Zandori.Desktop.Tests.Screens;

/// <summary>The window is one per process: the screen tests run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    public const string Name = "Screens in the window";
}
