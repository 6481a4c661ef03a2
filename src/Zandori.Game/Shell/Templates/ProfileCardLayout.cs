using System.Numerics;
using Zandori.Engine.Scene;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// The two arrangements of the profile card. The own profile has a name editor under the name and two rows of
/// buttons at the foot; another player's has neither, so his level, statistics and buttons move up into the editor's
/// place and the card is shorter by what it no longer holds, centred on the screen. Main thread only.
/// </summary>
public sealed class ProfileCardLayout
{
    // What another player's card does without: the editor's row above the level, the second row of buttons below.
    private const float EDITOR_ROW = 90;
    private const float SECOND_BUTTON_ROW = 110;

    // The card's width, and where the friendship button starts when the send-coins button stands left of it.
    private const float CARD_WIDTH = 980;
    private const float PAIRED_X = 500;

    private readonly (Node Node, Vector2 TopLeft, Vector2 Size)[] cards;
    private readonly (Node Node, Vector2 Position)[] lower;
    private bool compact;

    /// <param name="cards">The card and its shadow.</param>
    /// <param name="lower">Everything from the level down.</param>
    public ProfileCardLayout(IEnumerable<Node> cards, IEnumerable<Node> lower)
    {
        this.cards = [.. cards.Select(n => (n, n.Rect.OffsetMin, n.Rect.SizeDelta))];
        this.lower = [.. lower.Select(n => (n, n.Rect.AnchoredPosition))];
    }

    /// <summary>
    /// Another player's row of buttons: beside the send-coins button, the friendship button keeps its half of the row;
    /// alone (no friendship yet, or a request waiting), it stands in the middle of the card.
    /// </summary>
    public static void CentreLoneButton(Node sendCoins, IEnumerable<Node> friendship)
    {
        ArgumentNullException.ThrowIfNull(sendCoins);
        ArgumentNullException.ThrowIfNull(friendship);
        foreach (var button in friendship)
        {
            var x = sendCoins.ActiveSelf ? PAIRED_X : (CARD_WIDTH - button.Rect.SizeDelta.X) / 2;
            var position = button.Rect.AnchoredPosition;
            var left = position.X - (button.Rect.SizeDelta.X * button.Rect.Pivot.X);
            if (left != x)
            {
                button.Rect.AnchoredPosition = position with { X = position.X + (x - left) };
            }
        }
    }

    /// <summary>Puts the card in its arrangement for another player's profile (true) or the player's own.</summary>
    public void Arrange(bool otherProfile)
    {
        if (compact == otherProfile)
        {
            return;
        }

        compact = otherProfile;
        var shorter = otherProfile ? EDITOR_ROW + SECOND_BUTTON_ROW : 0;
        foreach (var (node, topLeft, size) in cards)
        {
            node.Rect.SizeDelta = size - new Vector2(0, shorter);
            node.Rect.AnchoredPosition = topLeft + new Vector2(0, shorter / 2) + (node.Rect.SizeDelta * node.Rect.Pivot);
        }

        foreach (var (node, position) in lower)
        {
            node.Rect.AnchoredPosition = position - new Vector2(0, otherProfile ? EDITOR_ROW : 0);
        }
    }
}
