using Zandori.Tree.Data;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Sessions;

/// <summary>A write registered to run when its session ends; <see cref="Path"/> is where it was registered (for cancel).</summary>
/// <param name="Path">The registered location.</param>
/// <param name="Write">The write to run (set, update or remove), resolved when it runs (server values take that time).</param>
public sealed record OnDisconnectOperation(TreePath Path, TreeWrite Write);
