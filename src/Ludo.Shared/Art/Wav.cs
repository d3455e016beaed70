/*
 * Builds a complete WAV file in memory from a SoundBuffer: one array sized up front, a 44-byte
 * header written at fixed offsets, then the samples as little-endian 16-bit values.
 */
using System.Buffers.Binary;

namespace Ludo.Shared.Art;

/// <summary>RIFF/WAVE files, 16-bit mono PCM, for hosts that want sounds as files.</summary>
public static class Wav
{
    public static byte[] Encode(SoundBuffer sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        var samples = sound.Samples;
        // Two bytes per sample; a count too large for an int throws OverflowException here instead
        // of wrapping to a wrong size.
        int dataBytes = checked(samples.Length * 2);
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts what follows this field, so the first 8 bytes are left out: 100 samples give 236
        // here and 200 at offset 40.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);          // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sound.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sound.SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);           // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);          // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }
}
