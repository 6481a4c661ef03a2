namespace Zandori.Game.Platform.Ads;

/// <summary>A house ad as the server serves it (JSON of the same shape): frames of a promo of the game's features.</summary>
public sealed record HouseAdCreative(string Id, string Placement, int Seconds, IReadOnlyList<HouseAdCreative.Frame> Frames, string Action)
{
    /// <summary>One frame: headline, line of text, icon name.</summary>
    public sealed record Frame(string Headline, string Body, string Icon);
}
