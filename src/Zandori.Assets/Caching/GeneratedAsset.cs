namespace Zandori.Assets.Caching;

/// <summary>A freshly generated asset; <paramref name="Persist"/> is false for stand-ins (silence for a missing voice)
/// that must not outlive the run, so the real asset is made once the missing package is installed.</summary>
internal readonly record struct GeneratedAsset(byte[] Bytes, bool Persist);
