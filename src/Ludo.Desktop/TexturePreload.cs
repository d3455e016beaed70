using System.Numerics;
using Ludo.Platform;

namespace Ludo.Desktop;

/// <summary>
/// Which pictures a screen shows the moment it appears, read from a rehearsed copy of its tree: the images on
/// its active nodes, each with whether it will first be drawn small enough to want mipmaps (the way the
/// renderer decides it at the first draw; a popup scaling open from nothing always does) and how many top
/// mipmap levels it can go up without.
/// </summary>
public static class TexturePreload
{
    public static List<(Texture2D texture, bool mipmaps, int skip)> Visible(Node root, float viewScale)
    {
        var found = new List<(Texture2D, bool, int)>();
        var seen = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
        Walk(root, Vector2.One, false, viewScale, found, seen);
        return found;
    }

    private static void Walk(Node node, Vector2 scale, bool opening, float viewScale, List<(Texture2D, bool, int)> found, Dictionary<Texture2D, int> seen)
    {
        if (!node.ActiveSelf) return;
        // A popup starts at scale nought and grows: its first frames draw everything small.
        if (node.Scale.X == 0 || node.Scale.Y == 0) opening = true;
        else scale *= new Vector2(MathF.Abs(node.Scale.X), MathF.Abs(node.Scale.Y));
        foreach (var c in node.Components)
        {
            if (c is not Image { Texture: { } texture } image || !c.Enabled) continue;
            var size = node.RectSize;
            if (size.X <= 0 || size.Y <= 0) continue;
            var drawn = size * scale * viewScale;
            if (image.PreserveAspect) drawn = FitAspect(drawn, texture.Width / (float)texture.Height);
            bool small = opening || MathF.Min(drawn.X / texture.Width, drawn.Y / texture.Height) < 0.5f;
            // The top mipmap levels the picture is never drawn large enough to read, at rest (see the renderer).
            int skip = MipChain.UnusedLevels(MathF.Max(drawn.X / texture.Width, drawn.Y / texture.Height), texture.Width, texture.Height);
            // Shown twice, it goes up for the larger of the two; its first showing decides the mipmaps.
            if (seen.TryGetValue(texture, out int at)) found[at] = (texture, found[at].Item2, Math.Min(found[at].Item3, skip));
            else { seen[texture] = found.Count; found.Add((texture, small, skip)); }
        }
        foreach (var child in node.Children) Walk(child, scale, opening, viewScale, found, seen);
    }

    private static Vector2 FitAspect(Vector2 box, float aspect) =>
        box.X / box.Y > aspect ? new Vector2(box.Y * aspect, box.Y) : new Vector2(box.X, box.X / aspect);
}
