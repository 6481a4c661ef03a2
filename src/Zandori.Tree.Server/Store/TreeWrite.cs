using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Store;

/// <summary>A write as a client asks for it, before server values are filled in. Immutable.</summary>
public abstract record TreeWrite(TreePath Path)
{
    /// <summary>Sets <paramref name="path"/> to <paramref name="value"/> (the null node removes).</summary>
    public static TreeWrite Set(TreePath path, TreeNode value) => new SetWrite(path, value);

    /// <summary>Sets each relative path under <paramref name="path"/> to its value, all in one commit.</summary>
    public static TreeWrite Update(TreePath path, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> values) => new UpdateWrite(path, values);

    /// <summary>Sets <paramref name="path"/> to <paramref name="value"/> only if its current value hashes to <paramref name="expectedHash"/>.</summary>
    public static TreeWrite CompareAndSet(TreePath path, string expectedHash, TreeNode value) => new CompareAndSetWrite(path, expectedHash, value);
}
