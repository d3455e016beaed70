namespace Ludo.Frontend;

public static class Constant
{
    /// <summary>Picture address rule: secure absolute addresses are used as they are; anything else hangs under the image base.</summary>
    public static string CheckURLConnection(string url)
    {
        if (url.Contains("https", StringComparison.Ordinal)) return url;
        string imgBase = Config.In(Ludo.Platform.Game.Current)?.Img_URL ?? "";
        return imgBase + url;
    }
}
