using System.Collections;
using System.Globalization;
using Zandori.Engine.Json;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>
/// The ranking window: the ten best players in six statistics, one tab each, leaving out the excluded ids. The figures
/// are the server's own (<c>RankingStats</c>, counted from the games it settled and the coins it paid), never the
/// statistics players write for themselves. Everything is read afresh each time the window opens. Main thread only;
/// the reads' continuations are awaited by routines.
/// </summary>
public sealed class RankingComponent : ZandoriElement
{
    /// <summary>The tag of the tabs.</summary>
    public const string TAB_TAG = "RankingButton";

    /// <summary>The ranked child of each tab, in tab order.</summary>
    public static readonly string[] rankingNames = ["playedGames", "wonGames", "totalCoinsEarned", "maxStreak", "totalExperience", "hostTime"];

    /// <summary>The title of each tab.</summary>
    public static readonly string[] rankingTitles =
        ["JUEGOS JUGADOS", "JUEGOS GANADOS", "MONEDAS GANADAS TOTALES", "MÁXIMA RACHA", "EXPERIENCIA TOTAL / NIVEL", "TIEMPO DE ANFITRIÓN"];

    public Engine.Scene.Node rankingsPanel = null!;
    public Text rankingTitleText = null!;
    public List<Image> tabsImages = [];
    public List<Button> tabButtons = [];
    public Color selectTabColor = Shell.Templates.Theme.Gold;
    public Button closeButton = null!;

    /// <summary>Places 1 to 3.</summary>
    public List<RankingPlace> firstPlacePanels = [];

    /// <summary>Places 4 to 10.</summary>
    public List<RankingPlace> otherPlacePanels = [];

    /// <summary>Ranking name → the players in descending order of the ranked figure.</summary>
    public readonly Dictionary<string, List<(string PlayerId, Globals.PlayerStats Stats)>> playerStatsDic = [];

    /// <summary>Player id → the name and photo loaded for him.</summary>
    public readonly Dictionary<string, LoadedPlayer> loadedPlayers = [];

    public int currentRankingIndex = -1;

    private RoutineHandle? loading;

    /// <summary>What is loaded of a ranked player.</summary>
    public sealed class LoadedPlayer
    {
        public string name = string.Empty;
        public Texture? photoSprite;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        closeButton.Clicked += OnCloseRankings;
        for (var i = 0; i < tabButtons.Count; i++)
        {
            var index = i;
            tabButtons[i].Clicked += () => OnTab(index);
        }
    }

    /// <summary>The menu's ranking button: opens the window and loads it.</summary>
    public void OnGetRanking()
    {
        app.mainController.ShowLoading("Obteniedo a los mejores jugadores");
        rankingsPanel.SetActive(true);
        WindowLayers.BringToFront(app, rankingsPanel);
        playerStatsDic.Clear();
        loadedPlayers.Clear();
        currentRankingIndex = -1;
        StopRoutine(loading);
        loading = StartRoutine(LoadRankings());
    }

    /// <summary>Hides the window.</summary>
    public void OnCloseRankings()
    {
        StopRoutine(loading);
        loading = null;
        rankingsPanel.SetActive(false);
    }

    /// <summary>Shows a photo that arrived for <paramref name="playerId"/> in every place showing him.</summary>
    public IEnumerator SetPlayerPhoto(string playerId, Texture picture)
    {
        yield return null;
        if (loadedPlayers.TryGetValue(playerId, out var loaded))
        {
            loaded.photoSprite = picture;
        }

        foreach (var place in firstPlacePanels.Concat(otherPlacePanels).Where(p => p.PlayerId == playerId))
        {
            place.SetPhoto(picture);
        }
    }

    private IEnumerator LoadRankings()
    {
        yield return null;
        var tree = app.mainController.Tree;
        var excludedRead = tree.GetAsync(TreePaths.RankingExcludeIds);
        yield return new WaitUntil(() => excludedRead.IsCompleted);
        if (!TaskLog.Outcome(excludedRead, "Read excluded ids"))
        {
            Failed();
            yield break;
        }

        var excluded = ExcludedIds(excludedRead.Result);
        var queries = new List<Task<IReadOnlyList<TreeValue>>>();
        foreach (var name in rankingNames)
        {
            queries.Add(tree.GetOrderedLastAsync(TreePaths.RankingStats, name, excluded.Count + 10));
            yield return new WaitForSeconds(0.15);
        }

        yield return new WaitUntil(() => queries.All(q => q.IsCompleted));
        for (var i = 0; i < rankingNames.Length; i++)
        {
            if (!TaskLog.Outcome(queries[i], "Ranking " + rankingNames[i]))
            {
                Failed();
                yield break;
            }

            playerStatsDic[rankingNames[i]] = Ranked(queries[i].Result, excluded);
        }

        var names = new Dictionary<string, Task<TreeValue>>();
        foreach (var (playerId, _) in playerStatsDic.Values.SelectMany(r => r))
        {
            if (!names.ContainsKey(playerId))
            {
                loadedPlayers[playerId] = new LoadedPlayer();
                names[playerId] = tree.GetAsync(TreePaths.Player(playerId) + "/" + nameof(Globals.Player.name));
            }
        }

        yield return new WaitUntil(() => names.Values.All(t => t.IsCompleted));
        foreach (var (playerId, read) in names)
        {
            if (TaskLog.Outcome(read, "Ranked player's name") && read.Result.Exists)
            {
                using var doc = System.Text.Json.JsonDocument.Parse(read.Result.RawJson);
                loadedPlayers[playerId].name = doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.String ? doc.RootElement.GetString() ?? string.Empty : string.Empty;
            }
        }

        app.mainController.loadingPanel.SetActive(false);
        OnTab(0);
        loading = null;
    }

    private void Failed()
    {
        app.mainController.loadingPanel.SetActive(false);
        rankingsPanel.SetActive(false);
        app.promptComponent.ShowPrompt("Ranking", "No se pudo cargar el ranking. Inténtalo de nuevo más tarde.", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
    }

    /// <summary>Each excluded id is a child's JSON with its double quotes removed.</summary>
    private static HashSet<string> ExcludedIds(TreeValue value)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (!value.Exists)
        {
            return ids;
        }

        using var doc = System.Text.Json.JsonDocument.Parse(value.RawJson);
        if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            foreach (var child in doc.RootElement.EnumerateObject())
            {
                ids.Add(child.Value.GetRawText().Replace("\"", string.Empty, StringComparison.Ordinal));
            }
        }

        return ids;
    }

    /// <summary>The answer (ascending) without the excluded ids, from the highest figure down, at most ten.</summary>
    private static List<(string, Globals.PlayerStats)> Ranked(IReadOnlyList<TreeValue> ascending, HashSet<string> excluded)
    {
        var ranked = ascending.Where(v => v.Exists && !excluded.Contains(v.Key))
            .Select(v => (v.Key, RecordJson.FromJson<Globals.PlayerStats>(v.RawJson)))
            .ToList();
        ranked.Reverse();
        return ranked.Take(10).ToList();
    }

    private void OnTab(int index)
    {
        for (var i = 0; i < tabsImages.Count; i++)
        {
            tabsImages[i].Color = i == index ? selectTabColor : Color.White;
        }

        if (index != currentRankingIndex && playerStatsDic.ContainsKey(rankingNames[index]))
        {
            currentRankingIndex = index;
            FillRank(rankingNames[index]);
        }
    }

    /// <summary>Shows the ranking called <paramref name="name"/> in the ten places.</summary>
    public void FillRank(string name)
    {
        var index = Array.IndexOf(rankingNames, name);
        rankingTitleText.Content = rankingTitles[index];
        var players = playerStatsDic[name];
        var me = app.mainController.myPlayer.id;
        var places = firstPlacePanels.Concat(otherPlacePanels).ToList();
        for (var i = 0; i < places.Count; i++)
        {
            var place = places[i];
            if (i >= players.Count)
            {
                place.PlayerId = null;
                place.Open = null;
                place.playerName.Content = "---";
                place.playerScore.Content = "---";
                place.playerInitial.Content = "·";
                place.SetPhoto(null);
                place.itsYouBackImage.SetActive(false);
                continue;
            }

            var (playerId, stats) = players[i];
            var loaded = loadedPlayers.GetValueOrDefault(playerId) ?? new LoadedPlayer();
            place.PlayerId = playerId;
            place.playerName.Content = loaded.name;
            place.playerScore.Content = Score(index, stats);
            place.playerInitial.Content = Zandori.Engine.UI.TextCut.Initial(loaded.name);
            place.SetPhoto(loaded.photoSprite);
            place.itsYouBackImage.SetActive(playerId == me);
            var shownName = loaded.name;
            place.Open = () => app.globalChatComponent.OnOpenPlayerProfile(playerId, shownName, Globals.ProfileOrigin.Rankings);
        }
    }

    /// <summary>The score shown for a statistic: whole numbers; experience with the level it reaches; host time as hours, minutes, seconds.</summary>
    public static string Score(int rankingIndex, Globals.PlayerStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        return rankingIndex switch
        {
            0 => stats.playedGames.ToString(CultureInfo.InvariantCulture),
            1 => stats.wonGames.ToString(CultureInfo.InvariantCulture),
            2 => Money.Format(stats.totalCoinsEarned),
            3 => stats.maxStreak.ToString(CultureInfo.InvariantCulture),
            4 => stats.totalExperience.ToString("f0", CultureInfo.InvariantCulture) + " - Nvl: "
                + PlayerLevels.LevelsGained(0, stats.totalExperience).ToString(CultureInfo.InvariantCulture),
            _ => HostTime(stats.hostTime),
        };
    }

    /// <summary>Whole hours (past 24 too), minutes and seconds: "26h:00m:00s".</summary>
    public static string HostTime(float seconds)
    {
        var t = TimeSpan.FromSeconds(float.IsFinite(seconds) && seconds > 0 ? Math.Min(seconds, 1e9) : 0);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m:{2:D2}s", (long)t.TotalHours, t.Minutes, t.Seconds);
    }
}
