namespace Zandori.Backend.Ads;

/// <summary>One house ad as served: a short promo of one of the game's features, in frames shown one after another.</summary>
/// <param name="Id">The creative's id (placement, feature and serial).</param>
/// <param name="Placement">"rewardedVideo", "video" or "victoryBanner".</param>
/// <param name="Seconds">How long the video plays (a banner: how long each frame stays).</param>
/// <param name="Frames">The frames, in order.</param>
/// <param name="Action">The call to action shown at the end.</param>
public sealed record HouseAd(string Id, string Placement, int Seconds, IReadOnlyList<HouseAdFrame> Frames, string Action);

/// <summary>A frame of a house ad: a headline, a line of text and the icon drawn with it (the game's icon names).</summary>
public sealed record HouseAdFrame(string Headline, string Body, string Icon);
