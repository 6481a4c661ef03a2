using System.Numerics;
using Raylib_cs;
using Zandori.Engine.Rendering;
using Color = Zandori.Engine.Rendering.Color;

namespace Zandori.Engine.Raylib.Drawing;

/// <summary>
/// Rounded rectangles and their outlines as triangles with a feathered edge: a band one target pixel wide whose alpha fades to
/// zero across the true edge. The canvas has no multisampling, so without it curved edges show stair steps at full size
/// (screenshots, large windows). Vertices go through rlgl, so a pushed rotation applies. Main thread, inside the canvas.
/// </summary>
internal sealed class RoundedRectMesh
{

    private readonly List<Vector2> outer = new(160);
    private readonly List<Vector2> outerNormals = new(160);
    private readonly List<Vector2> inner = new(160);
    private readonly List<Vector2> innerNormals = new(160);

    /// <summary>Width of the fading band in drawing units: one target pixel (the renderer sets it to 1 / scale).</summary>
    public float Feather { get; set; } = 1f;

    /// <summary>Fills <paramref name="rect"/> with corners of <paramref name="radius"/> (already clamped).</summary>
    public void Fill(Rect rect, float radius, int segments, Color color)
    {
        Contour(rect, radius, segments, outer, outerNormals);
        var count = outer.Count;
        Rlgl.CheckRenderBatchLimit(count * 9);
        Rlgl.Begin((int)DrawMode.Triangles);
        var center = rect.Center;
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;

            // The solid part ends half a pixel inside the edge; the feather spans the pixel across it.
            var a = outer[i] - (outerNormals[i] * (Feather / 2));
            var b = outer[j] - (outerNormals[j] * (Feather / 2));
            Triangle(center, a, b, color, color, color);
            FeatherQuad(a, b, outerNormals[i], outerNormals[j], color);
        }

        Rlgl.End();
    }

    /// <summary>Strokes a band <paramref name="thickness"/> wide just inside <paramref name="rect"/>'s rounded edge.</summary>
    public void Outline(Rect rect, float radius, float thickness, int segments, Color color)
    {
        Contour(rect, radius, segments, outer, outerNormals);
        var hole = new Rect(rect.X + thickness, rect.Y + thickness, rect.Width - (2 * thickness), rect.Height - (2 * thickness));

        // The same number of points on both contours, at the same angles, so band triangles pair them one to one.
        Contour(hole, MathF.Max(0, radius - thickness), segments, inner, innerNormals, forcedRadius: radius > 0);
        var count = outer.Count;
        Rlgl.CheckRenderBatchLimit(count * 18);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            var oa = outer[i] - (outerNormals[i] * (Feather / 2));
            var ob = outer[j] - (outerNormals[j] * (Feather / 2));
            var ia = inner[i] + (innerNormals[i] * (Feather / 2));
            var ib = inner[j] + (innerNormals[j] * (Feather / 2));
            Triangle(oa, ob, ib, color, color, color);
            Triangle(oa, ib, ia, color, color, color);
            FeatherQuad(oa, ob, outerNormals[i], outerNormals[j], color);
            FeatherQuad(ia, ib, -innerNormals[i], -innerNormals[j], color);
        }

        Rlgl.End();
    }

    // Points around the rounded rect, clockwise on screen from the top-left corner, with outward normals. A corner of
    // radius 0 still gets its full set of points (all at the corner, normals fanning out) when a paired contour has them.
    private static void Contour(Rect rect, float radius, int segments, List<Vector2> points, List<Vector2> normals, bool forcedRadius = false)
    {
        points.Clear();
        normals.Clear();
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        var steps = r > 0 || forcedRadius ? segments : 0;
        Corner(new Vector2(rect.X + r, rect.Y + r), r, MathF.PI, steps, points, normals);
        Corner(new Vector2(rect.XMax - r, rect.Y + r), r, MathF.PI * 1.5f, steps, points, normals);
        Corner(new Vector2(rect.XMax - r, rect.YMax - r), r, 0, steps, points, normals);
        Corner(new Vector2(rect.X + r, rect.YMax - r), r, MathF.PI * 0.5f, steps, points, normals);
    }

    private static void Corner(Vector2 center, float r, float start, int steps, List<Vector2> points, List<Vector2> normals)
    {
        if (steps == 0)
        {
            // A square corner: one point, its normal along the diagonal.
            var d = new Vector2(MathF.Cos(start + (MathF.PI / 4)), MathF.Sin(start + (MathF.PI / 4)));
            points.Add(center);
            normals.Add(d * MathF.Sqrt(2));
            return;
        }

        for (var k = 0; k <= steps; k++)
        {
            var angle = start + (MathF.PI / 2 * k / steps);
            var n = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            points.Add(center + (n * r));
            normals.Add(n);
        }
    }

    private void FeatherQuad(Vector2 a, Vector2 b, Vector2 na, Vector2 nb, Color color)
    {
        var clear = color with { A = 0 };
        var a2 = a + (na * Feather);
        var b2 = b + (nb * Feather);
        Triangle(a, b, b2, color, color, clear);
        Triangle(a, b2, a2, color, clear, clear);
    }

    private static void Triangle(Vector2 p, Vector2 q, Vector2 s, Color cp, Color cq, Color cs)
    {
        Vertex(p, cp);
        Vertex(q, cq);
        Vertex(s, cs);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
