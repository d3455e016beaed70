using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Shared.Art;
using Microsoft.Extensions.Logging;

namespace Ludo.Online;

/// <summary>
/// The picture rules of the player records and the server's events; the menu, the profile and the friends
/// lists use the same rules from above.
/// </summary>
public static class Constant
{
    private static Texture2D? _defaultImage;

    /// <summary>
    /// The picture of a player whose own has not arrived (new player records): a neutral silhouette, so an
    /// empty slot never shows as a blank square.
    /// </summary>
    public static Texture2D? DefaultImage
    {
        get => _defaultImage ??= new Texture2D("avatar-default", DrawDefault());
        set => _defaultImage = value;
    }

    /// <summary>Picture address rule: secure absolute addresses are used as they are; anything else hangs under the image base.</summary>
    public static string CheckURLConnection(string url)
    {
        url ??= "";
        Game.Current?.Log.LogDebug("picture address: {Url}", url);
        if (url.Contains("https", StringComparison.Ordinal)) return url;
        string imgBase = Config.In(Game.Current)?.Img_URL ?? "";
        return imgBase + url;
    }

    private static PixelBuffer DrawDefault()
    {
        const int size = 256;
        var c = new Canvas(size, size);
        c.FitDesign(100);
        var disc = Shape.Circle(50, 50, 49);
        c.Fill(disc, LinearGradient.Vertical(0, 100, ColorF.Hex("#C9C4E6"), ColorF.Hex("#8E87B8")));
        using (c.Clip(disc))
        {
            var figure = ColorF.Hex("#F4F2FF");
            c.Fill(Shape.Circle(50, 39, 17), figure);
            c.Fill(Shape.Ellipse(50, 92, 33, 28), figure);
        }
        c.Stroke(Shape.Circle(50, 50, 48), 2, ColorF.Hex("#6A62A0"));
        return c.Target;
    }
}
