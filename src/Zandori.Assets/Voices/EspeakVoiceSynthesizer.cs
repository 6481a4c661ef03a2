using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Zandori.Assets.Audio;

namespace Zandori.Assets.Voices;

/// <summary>
/// Speaks a text with espeak-ng into a WAV file. The program runs directly with an argument list (no shell, so no
/// text is ever interpreted as a command), writes into a unique temporary file, and is killed when it runs past
/// <see cref="Timeout"/>. Safe to call from several threads; at most <c>maxParallel</c> programs run at once.
/// </summary>
public sealed class EspeakVoiceSynthesizer
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly string executable;
    private readonly string voice;
    private readonly int wordsPerMinute;
    private readonly int amplitude;
    private readonly SemaphoreSlim slots;

    /// <param name="executable">The program: a bare name is looked up on PATH.</param>
    /// <param name="voice">The espeak-ng voice, "es-419" for Latin-American Spanish.</param>
    /// <param name="wordsPerMinute">Speaking speed.</param>
    /// <param name="maxParallel">How many programs may run at the same time.</param>
    /// <param name="amplitude">espeak-ng's amplitude (default 100); 140 brings the loudest names near full scale without clipping.</param>
    public EspeakVoiceSynthesizer(string executable = "espeak-ng", string voice = "es-419", int wordsPerMinute = 135, int maxParallel = 4, int amplitude = 140)
    {
        this.amplitude = amplitude;
        this.executable = executable;
        this.voice = voice;
        this.wordsPerMinute = wordsPerMinute;
        slots = new SemaphoreSlim(Math.Max(1, maxParallel));
    }

    /// <summary>What shapes the output besides the text (voice, speed, amplitude): part of the cache key.</summary>
    public string Settings => string.Create(CultureInfo.InvariantCulture, $"{voice}-s{wordsPerMinute}-a{amplitude}");

    /// <summary>The program's full path when it is found, else null (also part of the cache key).</summary>
    public string? ResolveExecutable()
    {
        if (executable.Contains('/', StringComparison.Ordinal))
        {
            return File.Exists(executable) ? Path.GetFullPath(executable) : null;
        }

        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, executable);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Speaks <paramref name="text"/>; never throws for a missing or failing program (see <see cref="VoiceResult"/>).</summary>
    /// <remarks>The WAV comes through the program's standard output, so nothing is written to disk; a streamed WAV
    /// carries placeholder sizes, which are set to the real ones.</remarks>
    public async Task<VoiceResult> SpeakAsync(string text, CancellationToken cancellation = default)
    {
        await slots.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            var start = new ProcessStartInfo(executable)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };

            // "--" ends the options: a text starting with "-" is spoken, not obeyed.
            foreach (var argument in new[] { "-v", voice, "-s", Invariant(wordsPerMinute), "-a", Invariant(amplitude), "--stdout", "--", text })
            {
                start.ArgumentList.Add(argument);
            }

            Process? process;
            try
            {
                process = Process.Start(start);
            }
            catch (Win32Exception e)
            {
                return new VoiceResult(null, $"{executable} could not be started: {e.Message}", Missing: true);
            }

            if (process is null)
            {
                return new VoiceResult(null, $"{executable} could not be started", Missing: true);
            }

            using (process)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
                timeout.CancelAfter(Timeout);
                var output = new MemoryStream();
                try
                {
                    var errors = process.StandardError.ReadToEndAsync(timeout.Token);
                    await process.StandardOutput.BaseStream.CopyToAsync(output, timeout.Token).ConfigureAwait(false);
                    await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                    if (process.ExitCode != 0)
                    {
                        var message = (await errors.ConfigureAwait(false)).Trim();
                        return new VoiceResult(null, $"{executable} failed with exit code {process.ExitCode}: {message}", Missing: false);
                    }
                }
                catch (OperationCanceledException)
                {
                    Stop(process);
                    cancellation.ThrowIfCancellationRequested();
                    return new VoiceResult(null, $"{executable} ran past {Timeout.TotalSeconds} s and was stopped", Missing: false);
                }

                var wav = WavFile.WithStreamedSizesFixed(output.ToArray());
                return WavFile.TryGetDataLength(wav, out var samples) && samples > 0
                    ? VoiceResult.Made(wav)
                    : new VoiceResult(null, $"{executable} wrote no valid WAV for \"{text}\"", Missing: false);
            }
        }
        catch (IOException e)
        {
            return new VoiceResult(null, $"{executable} output could not be read: {e.Message}", Missing: false);
        }
        finally
        {
            slots.Release();
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
