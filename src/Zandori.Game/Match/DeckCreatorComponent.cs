using System.Collections;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Match;

/// <summary>
/// The developer's deck export: describes a folder of card pictures named "&lt;id&gt; &lt;name words&gt;.png" as a deck
/// record and sets it at <c>Decks/&lt;id&gt;</c>. No flow of the game starts it; the desktop's <c>export-deck</c>
/// command does, with a session allowed to write there. Main thread only; the write's continuation only logs and
/// queues the end on the dispatcher.
/// </summary>
public sealed class DeckCreatorComponent : Behaviour
{
    /// <summary>Engine seconds the export waits before it starts, so the session can connect first.</summary>
    public const double START_DELAY_SECONDS = 5;

    /// <summary>Where the folder is described (set by the creator).</summary>
    public IGameAssets assets = null!;

    /// <summary>The database root the deck is written to (set by the creator).</summary>
    public IGameTree database = null!;

    /// <summary>The deck last exported (null before); its JSON is in <see cref="lastDeckJson"/>.</summary>
    public Globals.Deck? lastDeck;

    public string lastDeckJson = string.Empty;

    /// <summary>Null while an export runs (or none ran); true once the deck is stored, false after a failure.</summary>
    public bool? succeeded;

    /// <summary>The Base64 text (standard alphabet, padded) of a file's bytes.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string PNGfile_to_base64(string filePath) => Convert.ToBase64String(File.ReadAllBytes(filePath));

    /// <summary>
    /// Waits <see cref="START_DELAY_SECONDS"/>, describes <paramref name="deckPath"/> (cards with an empty picture
    /// text), logs the JSON and sets it as raw JSON at <c>Decks/&lt;id&gt;</c> with priority 1. On success it logs
    /// "Completed! - Deck created" and destroys its own object; a failure is logged and nothing is retried.
    /// </summary>
    public IEnumerator GenerateDeck(string deckPath)
    {
        succeeded = null;
        yield return new WaitForSeconds(START_DELAY_SECONDS);
        Globals.Deck deck;
        try
        {
            deck = assets.DescribeDeckFolder(deckPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Deck export of " + deckPath + " failed: " + e.Message);
            succeeded = false;
            yield break;
        }

        lastDeck = deck;
        lastDeckJson = RecordJson.ToJson(deck);
        Log.Message(lastDeckJson);
        var dispatcher = Scene.Dispatcher;
        Task write;
        try
        {
            write = database.SetRawJsonAsync(TreePaths.Deck(deck.id), lastDeckJson, 1);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error(e.Message);
            succeeded = false;
            yield break;
        }

        write.ContinueWith(
            t =>
            {
                var ok = TaskLog.Outcome(t, "Deck created");
                dispatcher.Enqueue(() =>
                {
                    succeeded = ok;
                    if (ok)
                    {
                        Node.Destroy();
                    }
                });
            },
            TaskScheduler.Default);
    }
}
