using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Social;

/// <summary>
/// The scene objects of one chat line: its bubble (or status text), the message and date texts, and for another
/// player's message the name label (null when the run hides it) and the photo button (null when the run shows the
/// photo on a later line).
/// </summary>
public sealed record ChatLineView(Node Node, Text MessageText, Text? DateTimeText, Text? PlayerNameText, Button? PhotoButton, float Height);
