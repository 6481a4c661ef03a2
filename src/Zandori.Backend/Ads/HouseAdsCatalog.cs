using System.Globalization;

namespace Zandori.Backend.Ads;

/// <summary>
/// Makes house ads at run time from the game's own features and what the server sees now (rooms open, players
/// online). The placements and lengths are those a real network's would be: a rewarded video of
/// <see cref="REWARDED_SECONDS"/>, a plain video of <see cref="VIDEO_SECONDS"/> and a banner that turns its frames.
/// </summary>
public static class HouseAdsCatalog
{
    public const string REWARDED = "rewardedVideo";
    public const string VIDEO = "video";
    public const string BANNER = "victoryBanner";

    public const int REWARDED_SECONDS = 15;
    public const int VIDEO_SECONDS = 6;
    public const int BANNER_SECONDS = 4;

    private static readonly (string Name, string Headline, string Body, string Icon)[] Features =
    [
        ("playnow", "¡Juega ahora!", "Te llevamos a la mejor mesa del momento", "Table"),
        ("create", "Crea tu mesa", "Tus reglas, tus amigos, tu apuesta", "Plus"),
        ("ranking", "Ranking mundial", "¿Estarás entre los mejores jugadores?", "Trophy"),
        ("tables", "Mis tablas", "Juega con hasta 32 tablas a la vez", "Pencil"),
        ("chat", "Chat global", "Platica con jugadores de todo el mundo", "Chat"),
        ("friends", "Amigos", "Invita a tus amigos a tu mesa", "Friend"),
        ("gifts", "Regalos", "$150 cada 15 minutos, sólo por jugar", "Gift"),
        ("fulltable", "Carta llena", "Después de cada Buenas, ¡la tabla completa!", "Star"),
    ];

    /// <summary>True for the three placements served.</summary>
    public static bool IsPlacement(string placement) => placement is REWARDED or VIDEO or BANNER;

    /// <summary>The ad number <paramref name="serial"/> of <paramref name="placement"/>, with the live figures in its text.</summary>
    public static HouseAd Make(string placement, long serial, long roomsOpen, long playersOnline)
    {
        var count = placement == REWARDED ? 3 : 2;
        var frames = new List<HouseAdFrame>();
        for (var i = 0; i < count; i++)
        {
            var (_, headline, body, icon) = Features[(int)((serial + i) % Features.Length)];
            frames.Add(new HouseAdFrame(headline, body, icon));
        }

        frames.Add(Live(roomsOpen, playersOnline));
        var feature = Features[(int)(serial % Features.Length)].Name;
        var seconds = placement switch { REWARDED => REWARDED_SECONDS, VIDEO => VIDEO_SECONDS, _ => BANNER_SECONDS };
        var id = placement + "-" + feature + "-" + serial.ToString(CultureInfo.InvariantCulture);
        return new HouseAd(id, placement, seconds, frames, placement == REWARDED ? "¡Gracias por ver!" : "¡A jugar!");
    }

    private static HouseAdFrame Live(long roomsOpen, long playersOnline)
    {
        var rooms = roomsOpen == 1 ? "1 mesa abierta" : roomsOpen.ToString(CultureInfo.InvariantCulture) + " mesas abiertas";
        var players = playersOnline == 1 ? "1 jugador en línea" : playersOnline.ToString(CultureInfo.InvariantCulture) + " jugadores en línea";
        return new HouseAdFrame("¡Zandori te espera!", rooms + " y " + players + " ahora mismo", "Crown");
    }
}
