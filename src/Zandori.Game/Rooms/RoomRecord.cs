using System.Reflection;
using Zandori.Engine.Json;
using Zandori.Game.Shell;
using Zandori.Tree.Data;

namespace Zandori.Game.Rooms;

/// <summary>
/// Reads a room record from its node without walking what grows under it. A room node also holds its players, the
/// game's calls and claim and one winner per game won; its record has none of those (maps never convert), so only the
/// record's own fields are turned into JSON, and reading a room costs the same after a thousand games as after one.
/// </summary>
public static class RoomRecord
{
    private static readonly IReadOnlySet<string> RecordFields = typeof(Globals.Room)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.FieldType.IsGenericType || f.FieldType.GetGenericTypeDefinition() != typeof(Dictionary<,>))
        .Select(f => f.Name)
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>The room record of a room node (its maps left empty); throws as <see cref="RecordJson.FromJson{T}"/> does.</summary>
    public static Globals.Room Read(TreeNode room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var own = TreeNode.FromChildren(room.Children.Where(c => RecordFields.Contains(c.Key)));
        return RecordJson.FromJson<Globals.Room>(TreeJson.Write(own, includePriority: false));
    }
}
