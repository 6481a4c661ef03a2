using System.Security.Cryptography;
using System.Text;
using Zandori.Tree.Data;

namespace Zandori.Tree.Protocol;

/// <summary>
/// The fingerprint a compare-and-set sends for the value it expects: SHA-256 of the value's JSON with priorities, in hex.
/// Both ends compute it with this one function, so equal values always agree.
/// </summary>
public static class TreeHash
{
    /// <summary>The hash of <paramref name="node"/>.</summary>
    public static string Of(TreeNode node)
    {
        var bytes = Encoding.UTF8.GetBytes(TreeJson.Write(node, includePriority: true));
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }
}
