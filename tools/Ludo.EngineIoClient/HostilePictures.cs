using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ludo.EngineIo;

/// <summary>
/// Pictures that lie, for a server that misbehaves on purpose: a PNG whose header declares a size its
/// data need not back up. The hostile-server tests and the load tool's --hostile-client serve them.
/// </summary>
public static class HostilePictures
{
    /// <summary>
    /// A real PNG of the given size, all transparent: the rows are deflated as they are made, so a
    /// 8192 x 8192 picture (256 MB decoded) is a file of a few hundred KB and never sits in memory whole.
    /// With <paramref name="rows"/> only that many rows follow the header: a file that lies about its size.
    /// </summary>
    public static byte[] BlankPng(int width, int height, int? rows = null)
    {
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            for (int y = 0; y < (rows ?? height); y++) z.Write(row);
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per sample
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typeAndData));
        s.Write(len);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
