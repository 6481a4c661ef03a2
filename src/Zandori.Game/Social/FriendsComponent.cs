using System.Collections;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>
/// The friends list (its window comes with the friends work) and the player-name search, which the name change of the
/// profile uses: a search node <c>SearchedPlayers/&lt;guid&gt;</c> that the backend answers. At most one search node
/// is held; a new search releases the old one first.
/// </summary>
public sealed class FriendsComponent : ZandoriElement
{
    public Node friendsWindow = null!;
    public Node searchiendPanel = null!;
    public InputField searchFriendInput = null!;

    public Globals.PlayerSearchType playerSearchType;

    /// <summary>The search node being listened to, or null.</summary>
    public string? searchPlayer_ref;

    private IDisposable? searchListener;

    /// <summary>Starts the friends list after the voice login and enables the main menu.</summary>
    public void Init()
    {
        app.mainController.myPlayer.friendList = [];
        foreach (var button in app.mainController.waitLoadMenuButtons)
        {
            button.Interactable = true;
        }
    }

    /// <summary>Closes the friends window.</summary>
    public void OnCloseFriendWindow() => friendsWindow.SetActive(false);

    /// <summary>Searches the profile's nickname for a name change.</summary>
    public void OnSearchNameFOrChange()
    {
        playerSearchType = Globals.PlayerSearchType.NameChange;
        SearchPlayerName();
    }

    /// <summary>Searches the friend-search input's text.</summary>
    public void OnSearchFriend()
    {
        playerSearchType = Globals.PlayerSearchType.FriendSearch;
        SearchPlayerName();
    }

    /// <summary>Starts a search for the lower-case form of the text of the input of <see cref="playerSearchType"/>.</summary>
    public void SearchPlayerName()
    {
        var main = app.mainController;
        var isNameChange = playerSearchType == Globals.PlayerSearchType.NameChange;
        var term = (isNameChange ? app.profileController.nicknameInput.Content : searchFriendInput.Content).ToLowerInvariant();
        main.ShowLoading(isNameChange ? "Revisando diponibilidad de nombre" : "Buscando jugador");
        if (term.Length == 0)
        {
            main.loadingPanel.SetActive(false);
            return;
        }

        if (term == main.myPlayer.name.ToLowerInvariant())
        {
            OnCloseFriendWindow();
            searchiendPanel.SetActive(false);
            main.loadingPanel.SetActive(false);
            app.profileController.OpenProfileWindow();
            return;
        }

        ReleaseSearch();
        var path = TreePaths.SearchedPlayer(Guid.NewGuid().ToString("D"));
        searchPlayer_ref = path;
        var tree = main.Tree;
        searchListener = tree.ListenValue(path, Handle_SearchPlayer, error => Log.Error(error));
        tree.UpdateAsync(path, new Dictionary<string, object?> { [TreePaths.UpdateKey(nameof(Globals.SearchName.searchName))] = term })
            .ContinueWith(t => TaskLog.Outcome(t, "Started player name search"), TaskScheduler.Default);
    }

    /// <summary>A change of the search node: waits for the backend's answer, then acts on it.</summary>
    public void Handle_SearchPlayer(TreeValue value)
    {
        var main = app.mainController;
        var isNameChange = playerSearchType == Globals.PlayerSearchType.NameChange;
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
                var dispatcher = Scene.Dispatcher;
                var tree = main.Tree;
                PublicProfile.ReadAsync(async path => await tree.GetAsync(path).ConfigureAwait(false) is { Exists: true } v ? v.RawJson : null, search.playerId).ContinueWith(
                    t =>
                    {
                        if (!t.IsCompletedSuccessfully)
                        {
                            // The search node stays until the next search releases it.
                            Log.Error("-----FAULTED!!!-----");
                            return;
                        }

                        var found = t.Result;
                        dispatcher.Enqueue(OpenFoundPlayerProfile(found));
                    },
                    TaskScheduler.Default);
                return;
            }
        }
        else if (isNameChange)
        {
            StartRoutine(app.profileController.ChangeName());
        }
        else
        {
            app.promptComponent.ShowPrompt("Jugador no encontrado", "No se encontró un jugador con ese nombre", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
            main.loadingPanel.SetActive(false);
        }

        StartRoutine(FinishSearchPlayerHandler());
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
            searchiendPanel.SetActive(false);
            OnCloseFriendWindow();
        }

        yield return null;
        StartRoutine(FinishSearchPlayerHandler());
    }

    /// <summary>One frame later, stops listening to the search node and removes it.</summary>
    public IEnumerator FinishSearchPlayerHandler()
    {
        yield return null;
        ReleaseSearch();
    }

    private void ReleaseSearch()
    {
        searchListener?.Dispose();
        searchListener = null;
        if (searchPlayer_ref is { } path)
        {
            searchPlayer_ref = null;
            app.mainController.mDatabaseRef?.RemoveAsync(path).ContinueWith(t => TaskLog.Outcome(t, "Removed player search"), TaskScheduler.Default);
        }
    }
}
