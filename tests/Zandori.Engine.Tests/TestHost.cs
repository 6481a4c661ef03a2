using System.Numerics;
using Zandori.Engine.Hosting;
using Zandori.Engine.Platform;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Tests;

/// <summary>Helpers shared by the engine tests: a headless host with its own platform folder.</summary>
internal static class TestHost
{
    public static HeadlessHost Create(float timeScale = 1f)
    {
        var root = Path.Combine(Path.GetTempPath(), "zandori-engine-tests", Guid.NewGuid().ToString("N"));
        return new HeadlessHost(new HeadlessPlatform(root), timeScale: timeScale);
    }

    /// <summary>A node placed by its top-left corner at (x, y) with size (w, h), anchored to the parent's top-left.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var node = new Node(name, parent);
        node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return node;
    }
}
