using System.Collections;
using Zandori.Engine.Media;
using Zandori.Engine.Scene;
using Zandori.Game.Shell;

namespace Zandori.Game.Social;

/// <summary>The ranking; its panel comes with the ranking work.</summary>
public sealed class RankingComponent : ZandoriElement
{
    public Node rankingsPanel = null!;

    /// <summary>Closes the rankings panel.</summary>
    public void OnCloseRankings() => rankingsPanel.SetActive(false);

    /// <summary>The receiver of ranking photos: they go to the shared photo cache, which owns them.</summary>
    public IEnumerator SetPlayerPhoto(string playerId, Texture? picture)
    {
        yield return null;
        app.globalChatComponent.StorePhoto(playerId, picture);
    }
}
