/*
 * Converts between WAV bytes and interleaved 16-bit samples, keeping no state between calls.
 * Decode walks the chunks until the first data chunk, checks the format it gathered, then converts
 * each sample and wraps the result in an AudioClip. Encode writes a fixed 44-byte header and the
 * samples; RaylibAudioDevice hands those bytes to its looping streams.
 */
using System.Buffers.Binary;
using System.Text;

namespace MergeRoll.Engine.Audio;

/// <summary>Reads RIFF/WAVE files (PCM 8/16/24/32-bit, 32-bit float, extensible headers) into 16-bit
/// samples and writes 16-bit PCM. Bad files raise InvalidDataException with a message that says what
/// is wrong.</summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a RIFF/WAVE file.");
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        // Needs a whole 8-byte chunk header; fewer trailing bytes are ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // May claim more than the file holds, so as a length it is capped by the bytes left,
            // which also keeps the cast to int in range.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // A data chunk cut short (or written while streaming) keeps what is there.
            int available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException($"'{name}' has a format chunk of {available} bytes; at least 16 are needed.");
                var f = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped so that a huge value cannot turn negative in the cast; the range check
                // below then rejects it.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (available < 26) throw new InvalidDataException($"'{name}' has an extensible format chunk without its sub-format.");
                    // The real format code is the first two bytes of the sub-format at offset 24,
                    // hence the 26 bytes required.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = data.Slice(body, available);
                haveData = true;
                // Later chunks are not read, so a format chunk placed after the data counts as
                // missing.
                break;
            }
            pos = body + (int)Math.Min(size, (uint)(data.Length - body));
            // A 5-byte body at 44 ends at 49 and the next chunk starts at 50. This may step one
            // past the end, which the loop condition handles.
            if ((size & 1) == 1) pos++; // chunks are padded to even length
        }
        if (format < 0) throw new InvalidDataException($"'{name}' has no format chunk.");
        if (!haveData) throw new InvalidDataException($"'{name}' has no data chunk.");
        if (format != FormatPcm && format != FormatFloat) throw new InvalidDataException($"'{name}' uses sample format {format}; only PCM and 32-bit float are read.");
        if (channels is < 1 or > 8) throw new InvalidDataException($"'{name}' has {channels} channels; 1 to 8 are read.");
        if (rate is < 1000 or > 384000) throw new InvalidDataException($"'{name}' has a sample rate of {rate} Hz.");
        bool ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits == 32;
        if (!ok) throw new InvalidDataException($"'{name}' has {bits}-bit samples in format {format}; not supported.");
        int bytesPerSample = bits / 8;
        // The conversion loop reads tightly packed samples, so the computed frame size wins over
        // the header's: 24-bit stereo gives 6.
        if (blockAlign != bytesPerSample * channels) blockAlign = bytesPerSample * channels;
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames.
        int frames = pcm.Length / blockAlign;
        if (frames == 0) throw new InvalidDataException($"'{name}' contains no audio frames.");
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -32768 and 255 becomes 32512. 24
            // and 32-bit ones keep their top 16 bits, without rounding.
            samples[i] = format == FormatFloat
                ? ToShort(BinaryPrimitives.ReadSingleLittleEndian(s))
                : bits switch
                {
                    8 => (short)((s[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                    24 => (short)(s[1] | (s[2] << 8)),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>
    /// Full scale 1.0 gives 32767 and -1.0 gives -32767; louder input such as 1.5 is clamped
    /// instead of wrapping, and NaN becomes silence.
    /// </summary>
    private static short ToShort(float v) => float.IsNaN(v) ? (short)0 : (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    /// <summary>16-bit PCM WAV bytes of interleaved samples.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int channels, int rate)
    {
        int dataBytes = samples.Length * 2;
        // 44 is the 12-byte RIFF header, the 24-byte format chunk and the 8-byte data chunk
        // header.
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own tag and size field, so it is 8 less than the whole
        // array.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }
}
