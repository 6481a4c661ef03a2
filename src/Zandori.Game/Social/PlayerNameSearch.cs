using System.Collections;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>
/// The player-name search of the friends list and of the profile's name change: a node
/// <c>SearchedPlayers/&lt;guid&gt;</c> that the backend answers. At most one node is held; a new search releases the
/// old one first, and every answered search releases its node a frame later. Main thread only.
/// </summary>
public sealed class PlayerNameSearch(FriendsComponent owner)
{
    private IDisposable? listener;

    private ZandoriApplication app => owner.app;

    /// <summary>The search node being listened to, or null.</summary>
    public string? NodePath { get; private set; }

    /// <summary>Starts a search for the lower-case form of the text of the input of <see cref="FriendsComponent.playerSearchType"/>.</summary>
    public void SearchPlayerName()
    {
        var main = app.mainController;
        var isNameChange = owner.playerSearchType == Globals.PlayerSearchType.NameChange;
        var term = (isNameChange ? app.profileController.nicknameInput.Content : owner.searchFriendInput.Content).ToLowerInvariant();
        main.ShowLoading(isNameChange ? "Revisando diponibilidad de nombre" : "Buscando jugador");
        if (term.Length == 0)
        {
            main.loadingPanel.SetActive(false);
            return;
        }

        if (term == main.myPlayer.name.ToLowerInvariant())
        {
            owner.OnCloseFriendWindow();
            owner.searchiendPanel.SetActive(false);
            main.loadingPanel.SetActive(false);
            app.profileController.OpenProfileWindow();
            return;
        }

        ReleaseSearch();
        var path = TreePaths.SearchedPlayer(Guid.NewGuid().ToString("D"));
        NodePath = path;
        var tree = main.Tree;
        listener = tree.ListenValue(path, Handle_SearchPlayer, error => Log.Error(error));
        tree.UpdateAsync(path, new Dictionary<string, object?> { [TreePaths.UpdateKey(nameof(Globals.SearchName.searchName))] = term })
            .ContinueWith(t => TaskLog.Outcome(t, "Started player name search"), TaskScheduler.Default);
    }

    /// <summary>A change of the search node: waits for the backend's answer, then acts on it.</summary>
    public void Handle_SearchPlayer(TreeValue value)
    {
        var main = app.mainController;
        var isNameChange = owner.playerSearchType == Globals.PlayerSearchType.NameChange;
        if (!value.RawJson.Contains("foundPlayer", StringComparison.Ordinal))
        {
            main.ShowLoading(isNameChange ? "Revisando si nombre ya está en uso..." : "Buscando jugador...");
            return;
        }

        var search = RecordJson.FromJson<Globals.SearchName>(value.RawJson);
        if (search.foundPlayer)
        {
            main.ShowLoading("Obteniendo información de jugador");
            if (isNameChange)
            {
                app.promptComponent.ShowPrompt("Oops", "Ese nombre ya se está usando", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Pink);
            }
            else
            {
                var dispatcher = owner.Scene.Dispatcher;
                PublicProfiles.ReadAsync(main.Tree, search.playerId).ContinueWith(
                    t =>
                    {
                        if (!t.IsCompletedSuccessfully)
                        {
                            // The search node stays until the next search releases it.
                            Log.Error("-----FAULTED!!!-----");
                            return;
                        }

                        dispatcher.Enqueue(OpenFoundPlayerProfile(t.Result));
                    },
                    TaskScheduler.Default);
                return;
            }
        }
        else if (isNameChange)
        {
            owner.StartRoutine(app.profileController.ChangeName());
        }
        else
        {
            app.promptComponent.ShowPrompt("Jugador no encontrado", "No se encontró un jugador con ese nombre", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
            main.loadingPanel.SetActive(false);
        }

        owner.StartRoutine(FinishSearchPlayerHandler());
    }

    /// <summary>Opens the profile of the player a friend search found.</summary>
    public IEnumerator OpenFoundPlayerProfile(Globals.Player? player)
    {
        if (player is null)
        {
            app.promptComponent.ShowPrompt("DEBUG ERROR", "Dafuq error", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Red);
        }
        else
        {
            app.globalChatComponent.OnOpenPlayerProfile(player.id, player.name, Globals.ProfileOrigin.PlayerSearch);
            owner.searchiendPanel.SetActive(false);
            owner.OnCloseFriendWindow();
        }

        yield return null;
        owner.StartRoutine(FinishSearchPlayerHandler());
    }

    /// <summary>One frame later, stops listening to the search node and removes it.</summary>
    public IEnumerator FinishSearchPlayerHandler()
    {
        yield return null;
        ReleaseSearch();
    }

    public void ReleaseSearch()
    {
        listener?.Dispose();
        listener = null;
        if (NodePath is { } path)
        {
            NodePath = null;
            app.mainController.mDatabaseRef?.RemoveAsync(path).ContinueWith(t => TaskLog.Outcome(t, "Removed player search"), TaskScheduler.Default);
        }
    }
}
