using System.Text.Json;
using Zandori.Tree.Server.Auth;

namespace Zandori.Tree.Server.Access;

/// <summary>
/// A principal as JSON fields (<c>full</c>, and for an identity <c>uid</c>, <c>email</c>, <c>provider</c>,
/// <c>operator</c>): the on-disconnect records and the calls a gateway forwards carry who acts this way. Stateless.
/// </summary>
public static class PrincipalJson
{
    /// <summary>Writes <paramref name="who"/>'s fields into the current object.</summary>
    public static void WriteFields(Utf8JsonWriter w, TreePrincipal who)
    {
        w.WriteBoolean("full", who.FullRights);
        if (who.Identity is { } identity)
        {
            w.WriteString("uid", identity.Uid);
            w.WriteString("email", identity.Email);
            w.WriteString("provider", identity.Provider);
            w.WriteBoolean("operator", identity.IsOperator);
        }
    }

    /// <summary>Reads the fields written by <see cref="WriteFields"/> from <paramref name="e"/>.</summary>
    public static TreePrincipal Read(JsonElement e)
    {
        var full = e.GetProperty("full").GetBoolean();
        if (!e.TryGetProperty("uid", out var uid))
        {
            return full ? TreePrincipal.Server : TreePrincipal.Anonymous;
        }

        var identity = new AuthIdentity(
            uid.GetString()!,
            e.GetProperty("email").GetString(),
            e.GetProperty("provider").GetString()!,
            e.GetProperty("operator").GetBoolean());
        return new TreePrincipal(identity, full);
    }
}
