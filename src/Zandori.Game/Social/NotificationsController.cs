using System.Collections;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>
/// The bubble service: any part starts a bubble with <see cref="ReceiveNotificationRoutine"/>; bubbles are queued and
/// released one at a time, in order of creation, at least 0.5 seconds apart and once the last one released has risen
/// clear of the spot where they appear, so several arrivals at once rise as a column, not a pile. The rewards of a won
/// game (experience, levels, coins) wait while the victory panel or the next game's start countdown is up, so they
/// follow the panel instead of covering the winning table, the prize and the winners; the other bubbles go on
/// meanwhile. Main thread only.
/// </summary>
public sealed class NotificationsController : ZandoriElement
{
    /// <summary>The final width and height of a bubble, by <see cref="Globals.NotificationType"/> value.</summary>
    public static readonly float[] NotificationSizes = [160, 160, 140, 140, 160, 160, 140, 160, 160, 160, 160, 160];

    public bool notificationsOn = true;
    public float[] notificationSizes = (float[])NotificationSizes.Clone();

    /// <summary>Where bubbles are created.</summary>
    public Node notificationsParent = null!;

    /// <summary>Main icons: 0 coin, 1 level up, 2 experience, 3 rules, 4 friend, 5 invitation (textures or none).</summary>
    public Texture?[] notificationIcons = new Texture?[6];

    /// <summary>Small marker icons: 0 gained or arriving, 1 lost or leaving, 2 a request.</summary>
    public Texture?[] notificationSecondIcons = new Texture?[3];

    /// <summary>Marker colours: 0 gained or arriving, 1 lost or leaving.</summary>
    public Color[] notificationSecondColors = Theme.BubbleMarkerColors;

    /// <summary>The bubbles created and not yet released.</summary>
    public readonly List<NotificationBubbleComponent> notificationBubbles = [];

    /// <inheritdoc />
    protected override void Start()
    {
        StartRoutine(ReleaseBubbles());
    }

    /// <summary>Creates a bubble at once (queued for release) and ends one frame later.</summary>
    public IEnumerator ReceiveNotificationRoutine(Globals.NotificationType type, Texture? picture, string message, string? playerId)
    {
        CreateNotification(type, picture, message, playerId ?? string.Empty);
        yield return null;
    }

    /// <summary>Creates and queues one bubble.</summary>
    public NotificationBubbleComponent CreateNotification(Globals.NotificationType type, Texture? picture, string message, string playerId)
    {
        var bubble = BubbleTemplate.Create(notificationsParent);
        bubble.Init(type, 0, picture, message, playerId);
        notificationBubbles.Add(bubble);

        // A player's bubble waits for his photo: the lobby puts it on when the download arrives.
        if (playerId.Length > 0 && type is not (Globals.NotificationType.CoinsIn or Globals.NotificationType.CoinsOut
            or Globals.NotificationType.Emojee or Globals.NotificationType.Rascada))
        {
            app.privateRoomLobbyComponent.pendingPhotoNotifications[playerId] = bubble;
        }

        return bubble;
    }

    /// <summary>True for the bubbles a won game brings, which wait for the victory panel to go.</summary>
    public static bool IsReward(Globals.NotificationType type) => type is Globals.NotificationType.Experience or Globals.NotificationType.LevelUp
        or Globals.NotificationType.CoinsIn or Globals.NotificationType.CoinsOut;

    /// <summary>True while the match's own moments fill the screen: the victory panel, the start countdown.</summary>
    public bool RewardsHeld => app.privateRoomLobbyComponent.Seat is { Ended: false } seat
        && (seat.VictoryShown || (seat.InGame && seat.StartCountdownShown));

    private IEnumerator ReleaseBubbles()
    {
        while (notificationsOn)
        {
            notificationBubbles.RemoveAll(b => b.IsDestroyed);
            var held = RewardsHeld;
            var next = notificationBubbles.FindIndex(b => !held || !IsReward(b.Type));
            if (next >= 0)
            {
                var first = notificationBubbles[next];
                notificationBubbles.RemoveAt(next);
                first.isInit = true;

                // At least half a second apart, and never onto the caption of the bubble just released.
                yield return new WaitForSeconds(Math.Max(0.5, first.SecondsToClear));
            }
            else
            {
                yield return null;
            }
        }
    }
}
