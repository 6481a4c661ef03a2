using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// One node a commit altered, with its whole value before and after (null: absent). A set reports its path; an update
/// reports one change per child path it wrote; a removal reports the removed path. The paths of one commit never
/// overlap (none is at or below another). When a write below a leaf replaces that leaf by an object, the change is
/// reported at the leaf's path, so that every value the commit lost is in some <see cref="Before"/>. The nodes belong
/// to the planner for the duration of the call and are not modified.
/// </summary>
/// <param name="Path">The altered node.</param>
/// <param name="Before">Its value before the commit, or null.</param>
/// <param name="After">Its value after the commit (server values resolved), or null.</param>
public sealed record CommittedChange(string Path, JsonNode? Before, JsonNode? After);
