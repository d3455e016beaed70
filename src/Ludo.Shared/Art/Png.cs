using StbImageSharp;
using StbImageWriteSharp;

namespace Ludo.Shared.Art;

/// <summary>Picture files in and out: PNG encoding for the avatar cache and server, PNG/JPEG decoding for downloads.</summary>
public static class Png
{
    /// <summary>Largest side we agree to decode; anything bigger is not an avatar and would only eat memory.</summary>
    public const int MaxDecodeSide = 8192;

    /// <summary>The size a picture's header declares, without decoding it; null when the bytes are no picture we read.</summary>
    public static (int Width, int Height)? DeclaredSize(byte[]? bytes)
    {
        if (bytes is null || bytes.Length < 8) return null;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            return ImageInfo.FromStream(probe) is { } i ? (i.Width, i.Height) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static byte[] Encode(PixelBuffer image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Decodes PNG or JPEG (anything stb_image reads) to RGBA. Returns null instead of throwing for
    /// bytes that are not a picture, since those come straight off the network.
    /// </summary>
    public static PixelBuffer? Decode(byte[]? bytes) => Decode(bytes, MaxDecodeSide);

    /// <summary>As <see cref="Decode(byte[])"/>, refusing from the header alone any picture with a side over <paramref name="maxSide"/>.</summary>
    public static PixelBuffer? Decode(byte[]? bytes, int maxSide)
    {
        if (bytes is null || bytes.Length < 8) return null;
        try
        {
            // Look at the header first so a forged size cannot make us allocate gigabytes.
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is null) return null;
                var i = info.Value;
                if (i.Width <= 0 || i.Height <= 0 || i.Width > maxSide || i.Height > maxSide) return null;
            }
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result?.Data is null || result.Width <= 0 || result.Height <= 0) return null;
            if (result.Data.Length != result.Width * result.Height * 4) return null;
            return new PixelBuffer(result.Width, result.Height, result.Data);
        }
        catch (Exception)
        {
            // stb reports corrupt data by throwing; to the caller it is simply "not a picture".
            return null;
        }
    }
}
