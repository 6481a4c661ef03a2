using Zandori.Engine.Media;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Social;

/// <summary>
/// One place of the ranking window (a podium panel or a row): the highlight shown on the signed-in player's own place,
/// the picture (an initial on a disc until a photo is given), the name, the score and the button that opens the
/// player's profile.
/// </summary>
public sealed class RankingPlace
{
    public required Node itsYouBackImage { get; init; }

    /// <summary>The place for the player's photo; hidden until one is set.</summary>
    public required RawImage playerImage { get; init; }

    public required Text playerInitial { get; init; }

    public required Text playerName { get; init; }

    public required Text playerScore { get; init; }

    public required Button profileButton { get; init; }

    /// <summary>What a touch on the place does (opens the shown player's profile); null for an empty place.</summary>
    public Action? Open { get; set; }

    /// <summary>The player shown, or null for an empty place.</summary>
    public string? PlayerId { get; set; }

    /// <summary>Shows <paramref name="photo"/> in the picture's place, or the initial of the name when null.</summary>
    public void SetPhoto(Texture? photo)
    {
        playerImage.Texture = photo;
        playerImage.Node.SetActive(photo is not null);
        playerInitial.Node.SetActive(photo is null);
    }
}
