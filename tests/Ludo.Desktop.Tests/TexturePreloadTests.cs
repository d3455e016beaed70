using System.Numerics;
using Ludo.Desktop;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Desktop.Tests;

/// <summary>
/// What a screen shows first, read from its rehearsed tree: whether each picture will want mipmaps and how many
/// top levels its upload can leave out, as the renderer decides both when it first draws the picture.
/// </summary>
public class TexturePreloadTests
{
    private static Texture2D Picture(string name, int size) => new(name, new PixelBuffer(size, size));

    [Fact]
    public void Pictures_on_shown_nodes_are_found_once_with_the_mipmaps_and_size_their_drawn_size_asks_for()
    {
        var big = Picture("big", 256);
        var thumb = Picture("thumb", 256);
        var popupPanel = Picture("panel", 256);
        var exact = Picture("exact", 100);
        var hidden = Picture("hidden", 64);
        var popupArt = Picture("popup", 64);
        var root = new Node("Rehearsal") { Size = new Vector2(540, 960) };
        root.Add("Small", n => { n.Size = new Vector2(64, 64); n.AddComponent<Image>(i => i.Texture = big); });     // a quarter: mipmaps
        root.Add("Again", n => { n.Size = new Vector2(256, 256); n.AddComponent<Image>(i => i.Texture = big); });   // already listed
        root.Add("Thumb", n => { n.Size = new Vector2(64, 64); n.AddComponent<Image>(i => i.Texture = thumb); });   // a quarter only: two levels left out
        root.Add("Full", n => { n.Size = new Vector2(100, 100); n.AddComponent<Image>(i => i.Texture = exact); });
        var closed = root.Add("Closed", n => n.SetActive(false));
        closed.Add("Inside", n => { n.Size = new Vector2(64, 64); n.AddComponent<Image>(i => i.Texture = hidden); });
        // A popup scaling open from nothing draws its first frames tiny.
        var popup = root.Add("Popup", n => n.Scale = new Vector3(0, 0, 1));
        popup.Add("Window", n => { n.Size = new Vector2(64, 64); n.AddComponent<Image>(i => i.Texture = popupArt); });
        // At rest the popup's panel is drawn at half its picture's size, so the top level is never needed.
        popup.Add("Panel", n => { n.Size = new Vector2(128, 128); n.AddComponent<Image>(i => i.Texture = popupPanel); });
        root.Add("Shape", n => { n.Size = new Vector2(10, 10); n.AddComponent<Image>(); });

        var found = TexturePreload.Visible(root, viewScale: 1f);
        // The picture shown at two sizes goes up for the larger one, with the mipmaps the smaller one wants.
        Assert.Equal([("big", true, 0), ("thumb", true, 2), ("exact", false, 0), ("popup", true, 0), ("panel", true, 1)],
            found.Select(f => (f.Texture.Name, f.Mipmaps, f.Skip)));

        // In a window at a third of the phone's size, the exact-size picture is drawn small too, at a third.
        Assert.Contains(("exact", true, 1), TexturePreload.Visible(root, viewScale: 0.33f).Select(f => (f.Texture.Name, f.Mipmaps, f.Skip)));
    }
}

public class PremultiplyTests
{
    [Fact]
    public void Every_colour_and_alpha_rounds_as_the_division_does()
    {
        var src = new byte[256 * 256 * 4];
        for (int c = 0; c < 256; c++)
            for (int a = 0; a < 256; a++)
            {
                int i = (c * 256 + a) * 4;
                src[i] = (byte)c; src[i + 1] = (byte)(255 - c); src[i + 2] = (byte)(c / 2); src[i + 3] = (byte)a;
            }
        var dst = new byte[src.Length];
        RaylibRenderer.Premultiply(src, dst);
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            for (int k = 0; k < 3; k++)
                Assert.True(dst[i + k] == (src[i + k] * a + 127) / 255, $"colour {src[i + k]} alpha {a}: {dst[i + k]}");
            Assert.Equal(a, dst[i + 3]);
        }
        // Uploads premultiply unpacked art where it lies: in place, the result is the same.
        var inPlace = (byte[])src.Clone();
        RaylibRenderer.Premultiply(inPlace, inPlace);
        Assert.Equal(dst, inPlace);
    }
}
