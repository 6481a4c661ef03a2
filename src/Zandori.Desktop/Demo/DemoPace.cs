using System.Diagnostics;
using System.Globalization;

namespace Zandori.Desktop.Demo;

/// <summary>
/// When each game of the demo ended, in real seconds, engine seconds and the process's processor seconds, so the end
/// of a long run can say whether games got slower (or costlier) as they piled up.
/// </summary>
internal sealed class DemoPace
{
    private const int WINDOW = 100;

    private readonly List<(double Wall, double Engine, double Cpu)> ends = [];
    private readonly (double Wall, double Engine, double Cpu) start;

    public DemoPace(double wallNow, double engineNow) => start = (wallNow, engineNow, CpuSeconds());

    public void GameEnded(double wallNow, double engineNow) => ends.Add((wallNow, engineNow, CpuSeconds()));

    /// <summary>Seconds per game (real and processor) over the first and the last hundred games, and the run's real time scale.</summary>
    public void Print(TextWriter output, float askedScale)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ends.Count == 0)
        {
            return;
        }

        var n = Math.Min(WINDOW, ends.Count);
        var first = Per(-1, n - 1, n);
        var last = Per(ends.Count - n - 1, ends.Count - 1, n);
        var total = ends[^1];
        var scale = (total.Engine - start.Engine) / Math.Max(1e-9, total.Wall - start.Wall);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"segundos por partida: primeras {n} {first.Wall:0.000} s (cpu {first.Cpu:0.000} s), últimas {n} {last.Wall:0.000} s (cpu {last.Cpu:0.000} s), diferencia {Change(first.Wall, last.Wall):+0.0;-0.0} %"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"escala de tiempo real: {scale:0.0}× (pedida {askedScale}×), {(total.Engine - start.Engine) / ends.Count:0.0} s de juego por partida"));
    }

    private (double Wall, double Cpu) Per(int before, int lastIndex, int games)
    {
        var from = before < 0 ? start : ends[before];
        var to = ends[lastIndex];
        return ((to.Wall - from.Wall) / games, (to.Cpu - from.Cpu) / games);
    }

    private static double Change(double from, double to) => from <= 0 ? 0 : (to - from) / from * 100;

    private static double CpuSeconds() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
}
