using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>A prompt the room asks the player to see: title, message, kind, command and colour, as the prompt dialog takes them.</summary>
public sealed record RoomPrompt(string Title, string Message, Globals.PromptType Kind, string Command, Globals.PromptColors Color);
