using Zandori.Assets.Voices;

namespace Zandori.Assets.Tests.Voices;

/// <summary>A test that needs espeak-ng; skipped with the reason on machines without it.</summary>
public sealed class EspeakFactAttribute : FactAttribute
{
    public EspeakFactAttribute()
    {
        if (new EspeakVoiceSynthesizer().ResolveExecutable() is null)
        {
            Skip = "espeak-ng is not installed";
        }
    }
}
