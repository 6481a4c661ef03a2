using Zandori.Game.Shell;

namespace Zandori.Game.Social;

/// <summary>One line of the chat as drawn: the message, whether it is the player's own or a status line, and whether it shows the sender's name and photo.</summary>
public sealed record ChatLine(string Key, Globals.ChatMessage Message, bool IsOwn, bool IsStatus, bool ShowName, bool ShowPhoto);
