using Microsoft.Extensions.Logging;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Store;

namespace Zandori.Backend.Social;

/// <summary>
/// Counts a player's warning when moderation rejects his photo: <c>Players/&lt;id&gt;/warnings</c> grows by one through
/// the server's own write (the rules let no client write it), so a client that skips its part cannot keep a clean
/// record. A player without a record gets none made. Thread-safe (the store commits one write at a time).
/// </summary>
public sealed class PhotoWarnings
{
    private static readonly TreeNode Increment = TreeJson.Parse("""{ ".sv": { "increment": 1 } }""");

    private readonly IServerTreeReader reader;
    private readonly IServerTreeWriter writer;
    private readonly ILogger log;

    public PhotoWarnings(IServerTreeReader reader, IServerTreeWriter writer, ILogger log)
    {
        this.reader = reader;
        this.writer = writer;
        this.log = log;
    }

    /// <summary>Adds one warning to <paramref name="playerId"/>.</summary>
    public async Task CountAsync(string playerId)
    {
        var record = TreePath.Parse(TreeNames.Player(playerId));
        if (reader.Read(record).IsEmpty)
        {
            return;
        }

        var result = await writer.WriteAsync(TreeWrite.Update(record, [new(TreePath.Parse("warnings"), Increment)]));
        log.LogInformation("Photo of {Player} rejected; warning counted: {Status}", playerId, result.Status);
    }
}
