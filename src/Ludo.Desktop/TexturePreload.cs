using System.Numerics;
using Ludo.Platform;

namespace Ludo.Desktop;

/// <summary>
/// Which pictures a screen shows the moment it appears, read from a rehearsed copy of its tree: the images on
/// its active nodes, each with whether it will first be drawn small enough to want mipmaps (the way the
/// renderer decides it at the first draw; a popup scaling open from nothing always does).
/// </summary>
public static class TexturePreload
{
    public static List<(Texture2D texture, bool mipmaps)> Visible(Node root, float viewScale)
    {
        var found = new List<(Texture2D, bool)>();
        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        Walk(root, Vector2.One, false, viewScale, found, seen);
        return found;
    }

    private static void Walk(Node node, Vector2 scale, bool opening, float viewScale, List<(Texture2D, bool)> found, HashSet<Texture2D> seen)
    {
        if (!node.ActiveSelf) return;
        // A popup starts at scale nought and grows: its first frames draw everything small.
        if (node.Scale.X == 0 || node.Scale.Y == 0) opening = true;
        else scale *= new Vector2(MathF.Abs(node.Scale.X), MathF.Abs(node.Scale.Y));
        foreach (var c in node.Components)
        {
            if (c is not Image { Texture: { } texture } image || !c.Enabled || !seen.Add(texture)) continue;
            var size = node.RectSize;
            if (size.X <= 0 || size.Y <= 0) { seen.Remove(texture); continue; }
            var drawn = size * scale * viewScale;
            if (image.PreserveAspect) drawn = FitAspect(drawn, texture.Width / (float)texture.Height);
            bool small = opening || MathF.Min(drawn.X / texture.Width, drawn.Y / texture.Height) < 0.5f;
            found.Add((texture, small));
        }
        foreach (var child in node.Children) Walk(child, scale, opening, viewScale, found, seen);
    }

    private static Vector2 FitAspect(Vector2 box, float aspect) =>
        box.X / box.Y > aspect ? new Vector2(box.Y * aspect, box.Y) : new Vector2(box.X, box.X / aspect);
}
