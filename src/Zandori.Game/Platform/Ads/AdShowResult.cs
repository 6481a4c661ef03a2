namespace Zandori.Game.Platform.Ads;

/// <summary>How a video ended: it could not play, the player closed it early, or it played to its end.</summary>
public enum AdShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
