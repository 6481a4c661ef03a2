using System.Text;
using System.Text.Json;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Store;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// What a hostile player writes where he may (his name, a room he hosts), for the <c>hostile-…</c> scenes: the screens
/// must look as usual apart from the cut or placeholder text. Written with full rights, as his accomplice would.
/// </summary>
internal static class HostileValues
{
    public const string Tags = "<size=500><color=#ff0000>";

    /// <summary>A 0.9 MB name of tagged words and line breaks.</summary>
    public static readonly string HugeName = Repeat(Tags + "Malo</color>\n", 900_000);

    /// <summary>A 1.2 MB room name of short words.</summary>
    public static readonly string HugeRoomName = Repeat("ab ", 1_200_000);

    /// <summary>Hebrew, Greek, a combining mark, CJK, an emoji and a line break.</summary>
    public const string Scripts = "שלום Ωμέγα e\u0301 漢字 😀\nCarmen";

    public static void Write(TreeServer tree, string path, string json) =>
        tree.Store.Write(TreePrincipal.Server, new SetWrite(TreePath.Parse(path), TreeJson.Parse(json)));

    public static void WriteString(TreeServer tree, string path, string value) => Write(tree, path, JsonSerializer.Serialize(value));

    private static string Repeat(string piece, int bytes) => new StringBuilder().Insert(0, piece, bytes / piece.Length).ToString();
}
