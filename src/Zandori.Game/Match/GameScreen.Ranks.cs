/*
 * Builds a fixed row of small panels and afterwards only rewrites their contents. BuildRankPanels
 * creates the nodes hidden and keeps their changeable parts in rankPanels; RefreshRankPanels,
 * which Refresh calls on a redraw, sorts the room's records and fills those parts by index.
 * Building has to come first, since the refresh walks rankPanels and draws nothing while it is
 * empty.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

// The rank panels: the best tables of the room so far, by progress score, each with its marked panels.
public sealed partial class GameScreen
{
    public const int RANK_PANELS = 3;
    private readonly List<(Node Panel, Image Frame, Text Name, List<Image> Dots, (Image Frame, RawImage Photo, Text Initial) Avatar)> rankPanels = [];

    private void BuildRankPanels()
    {
        for (var i = 0; i < RANK_PANELS; i++)
        {
            var panel = Ui.Box(root, "RankPanel" + i, 580 + (i * 162), 1402, 150, 104);
            var frame = Ui.Panel(panel, Theme.Cream, 18, Theme.Gold, 3);
            var name = Ui.Line(Ui.Box(panel, "Name", 6, 72, 138, 30), string.Empty, 22, Theme.Ink, FontStyle.Bold);
            name.Wrap = false;
            // The player's photo beside his best table's marks.
            var avatar = Ui.Box(panel, "Photo", 10, 12, 42, 42);
            var ring = Ui.Panel(avatar, Theme.Teal, 21, Theme.Gold, 2);
            var photo = Ui.Fill(avatar, "Picture", 3, 3, 3, 3).AddComponent<RawImage>();
            var initial = Ui.Label(Ui.Fill(avatar, "Initial"), string.Empty, 24, Theme.Cream, FontStyle.Bold);
            var dots = new List<Image>();
            for (var p = 0; p < TableEncoding.PANELS; p++)
            {
                // Four dots to a row, 15 units apart: panel 6 is column 2, row 1, so its dot sits
                // at x 94, y 23.
                var dot = Ui.Box(panel, "Dot" + p, 64 + (p % 4 * 15), 8 + (p / 4 * 15), 12, 12);
                dots.Add(Ui.Panel(dot, Theme.Paper, 6));
            }

            panel.SetActive(false);
            rankPanels.Add((panel, frame, name, dots, (ring, photo, initial)));
        }
    }

    private void RefreshRankPanels(RoomSeat s)
    {
        // Records with nothing marked are left out, so fewer than RANK_PANELS may remain. The sort
        // is stable: equal rankPoints keep their order in PlayersInRoom.
        var ranked = s.PlayersInRoom.Where(p => p.checkedPanels.Count > 0).OrderByDescending(p => p.rankPoints).Take(RANK_PANELS).ToList();
        for (var i = 0; i < rankPanels.Count; i++)
        {
            var (panel, frame, name, dots, avatar) = rankPanels[i];
            var shown = s.InGame && i < ranked.Count;
            panel.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var record = ranked[i];
            var you = record.playerId == s.PlayerId;
            frame.Color = you ? Theme.PaleGold : Theme.Cream;
            // Set before ShowAvatar, which is given this text. A record whose player is not in
            // PlayersList shows "…".
            name.Content = s.PlayersList.TryGetValue(record.playerId, out var player) ? player.name : "…";
            VictoryPanelView.ShowAvatar(PhotoOf, record.playerId, name.Content, avatar.Frame, avatar.Photo, avatar.Initial);
            var tint = BotIds.IsBot(record.playerId) ? BotDifficulties.GetDificultyColorFromBotId(record.playerId) : Theme.Teal;
            for (var p = 0; p < dots.Count; p++)
            {
                // Both colours are written each time, so dots lit for a previous record go back to
                // plain.
                dots[p].Color = record.checkedPanels.Contains(p) ? tint : Theme.Paper;
            }
        }
    }
}
