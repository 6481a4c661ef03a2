using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>Emoji reactions in a match; they come with the match work.</summary>
public sealed class ReactionsController : ZandoriElement
{
}
