using Zandori.Assets.Fonts;

namespace Zandori.Assets.Tests;

/// <summary>A font locator that finds nothing for the given roles and the system's fonts for the others.</summary>
internal sealed class MissingFontLocator(params FontRole[] missing) : IFontLocator
{
    private readonly SystemFontLocator system = new();

    public string? Find(FontRole role) => missing.Contains(role) ? null : system.Find(role);
}
