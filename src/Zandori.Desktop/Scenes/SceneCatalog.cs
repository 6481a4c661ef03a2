/*
 * Turns a scene name into a new scene through one table of builder functions. Create looks the
 * name up and runs its builder, while Exists and Names read only the keys, so a name can be
 * checked or listed without building anything. Each Create call gives a fresh scene that the
 * caller must dispose. An unknown name gives null rather than an exception, so callers have to
 * test the result or ask Exists first.
 */
using Zandori.Engine.Raylib.Hosting;

namespace Zandori.Desktop.Scenes;

/// <summary>The scenes <c>shot --scene NAME</c> and <c>play --scene NAME</c> can show, by name.</summary>
internal static class SceneCatalog
{
    /// <summary>The scene <c>shot</c> shows when none is named.</summary>
    public const string Default = "login";

    /// <summary>
    /// Holds functions rather than scenes because building one has effects: it adds nodes to the
    /// host and, for most match stages, starts a server. Names ignore case, so "Lobby" finds
    /// "lobby". The key and the stage string are written separately and must be kept in step by
    /// hand; MatchScene does not check its stage. Its hostile entries pass the plain stage with a
    /// flag, "hostile-rooms" becoming "rooms" with hostile true, because MatchScene compares
    /// against plain names, while "hostile-profile" passes its full name. Repeating a key here
    /// would silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, Func<RaylibHost, IDesktopScene>> Builders = new(StringComparer.OrdinalIgnoreCase)
    {
        ["login"] = host => new ScriptedGameScene(host, "login"),
        ["main"] = host => new ScriptedGameScene(host, "main"),
        ["profile"] = host => new ScriptedGameScene(host, "profile"),
        ["photo"] = host => new ScriptedGameScene(host, "photo"),
        ["prompt"] = host => new ScriptedGameScene(host, "prompt"),
        ["gallery"] = host => new GalleryScene(host),
        ["renderer"] = host => new RendererCheckScene(host),
        ["deck"] = host => new DeckScene(host),
        ["rooms"] = host => new MatchScene(host, "rooms"),
        ["newroom"] = host => new MatchScene(host, "newroom"),
        ["lobby"] = host => new MatchScene(host, "lobby"),
        ["tableselect"] = host => new MatchScene(host, "tableselect"),
        ["bots"] = host => new MatchScene(host, "bots"),
        ["countdown"] = host => new MatchScene(host, "countdown"),
        ["game"] = host => new MatchScene(host, "game"),
        ["victory"] = host => new MatchScene(host, "victory"),
        ["builder"] = host => new ScriptedGameScene(host, "builder"),
        ["gifts"] = host => new ScriptedGameScene(host, "gifts"),
        ["video"] = host => new ScriptedGameScene(host, "video"),
        ["ranking"] = host => new ScriptedGameScene(host, "ranking"),
        ["tutorial"] = host => new ScriptedGameScene(host, "tutorial"),
        ["reactions"] = host => new ScriptedGameScene(host, "reactions"),
        ["rascada"] = host => new ScriptedGameScene(host, "rascada"),
        ["chat"] = host => new ScriptedGameScene(host, "chat"),
        ["friends"] = host => new ScriptedGameScene(host, "friends"),
        ["inbox"] = host => new ScriptedGameScene(host, "inbox"),
        ["sendcoins"] = host => new ScriptedGameScene(host, "sendcoins"),
        ["friendprofile"] = host => new ScriptedGameScene(host, "friendprofile"),
        ["invite"] = host => new ScriptedGameScene(host, "invite"),
        ["menu"] = host => new ScriptedGameScene(host, "menu"),
        ["search"] = host => new ScriptedGameScene(host, "search"),
        ["chat-empty"] = host => new ScriptedGameScene(host, "chat-empty"),
        ["friends-empty"] = host => new ScriptedGameScene(host, "friends-empty"),
        ["inbox-empty"] = host => new ScriptedGameScene(host, "inbox-empty"),
        ["hostile-rooms"] = host => new MatchScene(host, "rooms", hostile: true),
        ["hostile-lobby"] = host => new MatchScene(host, "lobby", hostile: true),
        ["hostile-game"] = host => new MatchScene(host, "game", hostile: true),
        ["hostile-victory"] = host => new MatchScene(host, "victory", hostile: true),
        ["hostile-profile"] = host => new ScriptedGameScene(host, "hostile-profile"),
    };

    /// <summary>The known names, for messages.</summary>
    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Builds the scene called <paramref name="name"/> on <paramref name="host"/>; null for an unknown name.</summary>
    public static IDesktopScene? Create(string name, RaylibHost host) =>
        Builders.TryGetValue(name, out var build) ? build(host) : null;

    /// <summary>True when <paramref name="name"/> is a known scene.</summary>
    public static bool Exists(string name) => Builders.ContainsKey(name);
}
