using Zandori.Engine.Scene;
using Zandori.Engine.Threading;

namespace Zandori.Game.Platform.Ads;

/// <summary>Where a provider that draws in the game's own window puts its videos and banner, and how it reaches the main thread.</summary>
/// <param name="Parent">The node the provider's overlay goes under (topmost of the windows).</param>
/// <param name="Dispatcher">The scene's main-thread queue, for the callbacks.</param>
/// <param name="Icon">The game's icons by name, or null (a drawn letter stands in).</param>
public sealed record AdsSurface(Node Parent, MainThreadDispatcher Dispatcher, Func<string, Engine.Media.Texture?> Icon);
