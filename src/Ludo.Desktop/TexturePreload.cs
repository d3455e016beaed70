using System.Numerics;
using Ludo.Platform;

namespace Ludo.Desktop;

/// <summary>A picture to put on the GPU ahead of its first draw, and how the renderer will want it then.</summary>
/// <param name="Mipmaps">Whether it is first drawn small enough to want mipmaps.</param>
/// <param name="Skip">The mipmap levels above the size it is drawn at, which the GPU copy can leave out.</param>
public readonly record struct PreloadPicture(Texture2D Texture, bool Mipmaps, int Skip);

/// <summary>
/// Which pictures a screen shows the moment it appears, read from a rehearsed copy of its tree: the images on
/// its active nodes, each with whether it will first be drawn small enough to want mipmaps and how many of the
/// top levels it never needs, decided the way the renderer decides them at the first draw (a popup scaling
/// open from nothing is small at first, and needs at rest what its own size on the window asks for).
/// </summary>
public static class TexturePreload
{
    public static List<PreloadPicture> Visible(Node root, float viewScale)
    {
        var found = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
        var list = new List<PreloadPicture>();
        Walk(root, Vector2.One, false, viewScale, list, found);
        return list;
    }

    private static void Walk(Node node, Vector2 scale, bool opening, float viewScale, List<PreloadPicture> list, Dictionary<Texture2D, int> found)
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
            float aspect = texture.Width / (float)texture.Height;
            var rest = size * viewScale;
            var now = opening ? Vector2.Zero : size * scale * viewScale;
            if (image.PreserveAspect) { rest = ShapeGeometry.FitAspect(rest, aspect); now = opening ? now : ShapeGeometry.FitAspect(now, aspect); }
            bool small = opening || MipChain.WantsMipmaps(now, texture.Width, texture.Height);
            int skip = MipChain.UnusedLevels(now, rest, texture.Width, texture.Height);
            // One picture shown at two sizes goes up for the larger, with mipmaps if either wants them.
            if (found.TryGetValue(texture, out int at))
            {
                var p = list[at];
                list[at] = p with { Mipmaps = p.Mipmaps || small, Skip = Math.Min(p.Skip, skip) };
                continue;
            }
            found[texture] = list.Count;
            list.Add(new PreloadPicture(texture, small, skip));
        }
        foreach (var child in node.Children) Walk(child, scale, opening, viewScale, list, found);
    }
}
