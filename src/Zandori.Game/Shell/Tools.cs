namespace Zandori.Game.Shell;

/// <summary>
/// Small shared services: rounding, the experience each level needs and date-times as Unix seconds. These are pure and
/// static; the class is not, so the shell can make it the root's component (<c>app.tools</c>) with the photo download,
/// which needs the file store and the scene, in a partial file of its own.
/// </summary>
public partial class Tools
{
    private static readonly long EpochTicks = new DateTime(1970, 1, 1).Ticks;

    /// <summary>Rounds to the nearest whole number, halves away from zero; the result stays a 32-bit float.</summary>
    public static float Round(float number) => number < 0 ? MathF.Ceiling(number - 0.5f) : MathF.Floor(number + 0.5f);

    /// <summary>
    /// The experience needed to go from <paramref name="level"/> to the next: level³ × 4 / 5 in 32-bit floating point,
    /// rounded. The fraction is always .0, .2, .4, .6 or .8, so the rounding never meets a half.
    /// </summary>
    public static float NextLevel(int level)
    {
        var cube = (float)Math.Pow(level, 3);
        return Round(cube * 4f / 5f);
    }

    /// <summary>
    /// Whole seconds between 1970-01-01 00:00 and <paramref name="value"/>, reading the date-time's clock as it stands
    /// (no time-zone conversion, whatever its kind); a fraction of a second is dropped toward zero.
    /// </summary>
    public static long ConvertToTimestamp(DateTime value) => (value.Ticks - EpochTicks) / TimeSpan.TicksPerSecond;

    // TODO(shell): DownloadPhoto(string photoUrl, string playerId, Globals.PhotoDownloadType photoDownloadType), the
    // resumable routine that fetches a photo from the file store and queues it to its receiver on the main thread.
}
