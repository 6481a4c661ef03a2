using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Engine.Scene;

namespace Zandori.Game.Shell;

/// <summary>
/// The icon textures of the screens, made once from <see cref="GameServices.IconPng"/> and owned by the scene's
/// root. A missing icon is null and its screen draws a letter instead. Main thread only.
/// </summary>
public sealed class GameIcons
{
    private readonly SceneRoot scene;
    private readonly Func<string, int, byte[]?>? source;
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public GameIcons(SceneRoot scene, Func<string, int, byte[]?>? source)
    {
        this.scene = scene ?? throw new ArgumentNullException(nameof(scene));
        this.source = source;
    }

    /// <summary>The texture of icon <paramref name="name"/>, or null when there is none.</summary>
    public Texture? Get(string name, int size = 128)
    {
        var key = name + "@" + size;
        if (textures.TryGetValue(key, out var known))
        {
            return known;
        }

        Texture? texture = null;
        try
        {
            if (source?.Invoke(name, size) is { } png && !scene.Media.TryCreateTexture(png, out texture, out var error))
            {
                Log.Warning($"Icon {name} could not be decoded: {error}");
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Icon {name} is not available: {e.Message}");
        }

        textures[key] = texture;
        return texture;
    }
}
