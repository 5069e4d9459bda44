/*
 * Builds a complete WAV image in memory, header first and then the samples, and saves it in one
 * call that replaces any file already at the path.
 */
using System.Buffers.Binary;

namespace Vastrel.ArtGen.Audio;

/// <summary>Writes 16-bit PCM mono RIFF/WAVE files.</summary>
internal static class WavFile
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(double[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first eight bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 44100 Hz gives 88200. This and the block size below must change
        // together with channel count or bit depth.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            double v = Math.Round(samples[i] * 32767.0, MidpointRounding.AwayFromZero);
            // Clamping before the cast makes overshoot flatten, not wrap: 1.5 scales to 49151 and
            // is stored as 32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + 2 * i)..], (short)Math.Clamp(v, -32768, 32767));
        }
        return bytes;
    }

    public static void Write(string path, double[] samples, int sampleRate)
    {
        // WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encode(samples, sampleRate));
    }
}
