/*
 * Checks the WAV codec by feeding it RIFF images built in memory and comparing the decoded
 * samples, or the error text, with hand-worked values. Riff joins chunks into a complete image,
 * Fmt and Floats make the bodies of its chunks, and Cut shortens the result to imitate a truncated
 * file. The last test goes through Resources instead, with a temporary content folder on disk, to
 * cover lookup, caching and the warning for a broken clip.
 */
using System.Buffers.Binary;
using System.Text;
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Audio;

public class WavCodecTests
{
    // Builds a RIFF file from chunks, padding odd chunks as the format requires.
    internal static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        // The size field is written as 0 and patched at the end, when the total is known. It
        // excludes the 8 bytes of the tag and the field itself, hence Length - 8.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (id, body) in chunks)
        {
            w.Write(Encoding.ASCII.GetBytes(id)); w.Write(body.Length); w.Write(body);
            // The pad byte is left out of the chunk's own length but counts towards the RIFF size,
            // so a reader must skip it to land on the next chunk.
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    /// <summary>
    /// Gives the 16-byte format body, or 40 bytes when subFormat is set. In that case the format
    /// argument is ignored, the tag becomes 0xFFFE, and the real format follows in a 22-byte
    /// extension: 2 + 4 + 2 + 14.
    /// </summary>
    internal static byte[] Fmt(ushort format, ushort channels, int rate, ushort bits, ushort? subFormat = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(subFormat.HasValue ? (ushort)0xFFFE : format); w.Write(channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 8000 Hz mono at 24 bits gives 24000 and 3.
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        if (subFormat.HasValue) { w.Write((ushort)22); w.Write(bits); w.Write(0); w.Write(subFormat.Value); w.Write(new byte[14]); }
        return ms.ToArray();
    }

    [Fact]
    public void EncodedClipsDecodeToTheSameSamples()
    {
        // Eight interleaved samples over two channels make 4 frames. Both ends of the short range
        // are included to catch clipping or a sign error.
        var samples = new short[] { 0, 1000, -1000, short.MaxValue, short.MinValue, 7, -7, 42 };
        var clip = WavCodec.Decode(WavCodec.Encode(samples, 2, 22050), "Pair");
        Assert.Equal(("Pair", 2, 22050, 4), (clip.Name, clip.Channels, clip.Frequency, clip.Frames));
        Assert.Equal(samples, clip.Samples.ToArray());
        Assert.Equal(4f / 22050f, clip.Length, 6);
    }

    /// <summary>
    /// Expected values are 16-bit. Unsigned 8-bit is centred on 128, so 255 becomes 127 &lt;&lt; 8.
    /// In 24-bit the low byte is dropped: AA 34 12 gives 0x1234. Floats scale by 32767 and clamp,
    /// so 2 gives 32767. In the last case the data header still claims 6 bytes while 4 remain,
    /// which must yield two samples.
    /// </summary>
    public static TheoryData<string, byte[], short[]> Formats() => new()
    {
        { "8-bit", Riff(("fmt ", Fmt(1, 1, 8000, 8)), ("data", new byte[] { 128, 255, 0 })), new short[] { 0, 127 << 8, -32768 } },
        { "24-bit", Riff(("fmt ", Fmt(1, 1, 8000, 24)), ("data", new byte[] { 0xAA, 0x34, 0x12, 0, 0, 0x80 })), new short[] { 0x1234, -32768 } },
        { "float", Riff(("fmt ", Fmt(3, 1, 8000, 32)), ("data", Floats(0.5f, -1f, 2f))), new short[] { 16384, -32767, 32767 } },
        { "extensible", Riff(("fmt ", Fmt(0, 1, 8000, 16, subFormat: 1)), ("data", new byte[] { 1, 0, 0xFF, 0xFF })), new short[] { 1, -1 } },
        // A metadata chunk of odd length before the data, and a data chunk cut short by the end of the file.
        { "odd chunk, cut data", Cut(Riff(("fmt ", Fmt(1, 1, 8000, 16)), ("LIST", new byte[] { 1, 2, 3 }), ("data", new byte[] { 5, 0, 6, 0, 7, 0 })), 2), new short[] { 5, 6 } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void ReadsTheCommonSampleFormats(string what, byte[] file, short[] expected)
    {
        var clip = WavCodec.Decode(file, what);
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    [Theory]
    [InlineData("not a wave", "not a RIFF/WAVE")]
    [InlineData("no fmt", "no format chunk")]
    [InlineData("no data", "no data chunk")]
    [InlineData("adpcm", "sample format 2")]
    [InlineData("empty", "no audio frames")]
    [InlineData("zero channels", "0 channels")]
    public void BadFilesSayWhatIsWrong(string what, string message)
    {
        // The default arm serves "zero channels"; a new InlineData name without its own arm would
        // silently test that case.
        byte[] file = what switch
        {
            "not a wave" => Encoding.ASCII.GetBytes("ID3 this is an mp3 really"),
            "no fmt" => Riff(("data", new byte[4])),
            "no data" => Riff(("fmt ", Fmt(1, 1, 8000, 16))),
            "adpcm" => Riff(("fmt ", Fmt(2, 1, 8000, 4)), ("data", new byte[4])),
            "empty" => Riff(("fmt ", Fmt(1, 1, 8000, 16)), ("data", Array.Empty<byte>())),
            _ => Riff(("fmt ", Fmt(1, 0, 8000, 16)), ("data", new byte[4])),
        };
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Decode(file, "Broken"));
        Assert.Contains(message, e.Message);
        Assert.Contains("Broken", e.Message);
    }

    [Fact]
    public void ResourcesFindClipsUnderTheContentFolderAndReportBrokenOnes()
    {
        using var t = new TestHost();
        var root = Directory.CreateTempSubdirectory("clips");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Audio", "SFX"));
            // 2205 mono samples at 22050 Hz last 0.1 s, the length asserted below.
            File.WriteAllBytes(Path.Combine(root.FullName, "Audio", "SFX", "Click.wav"), WavCodec.Encode(new short[2205], 1, 22050));
            File.WriteAllText(Path.Combine(root.FullName, "Audio", "SFX", "Broken.wav"), "garbage");
            t.Host.Resources.ContentRoot = root.FullName;

            var clip = Resources.Load<AudioClip>("Audio/SFX/Click");
            Assert.NotNull(clip);
            Assert.Equal(("Click", 0.1f), (clip!.Name, clip.Length));
            // A second load must hand back the same instance, not decode the clip again.
            Assert.Same(clip, Resources.Load<AudioClip>("Audio/SFX/Click"));

            Assert.Null(Resources.Load<AudioClip>("Audio/SFX/Broken"));
            Assert.Contains(t.Host.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("Broken") && l.Text.Contains("RIFF"));
            Assert.Null(Resources.Load<AudioClip>("Audio/SFX/Missing"));
        }
        finally { root.Delete(true); }
    }

    private static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    /// <summary>
    /// Drops the last n bytes and leaves the sizes in the headers as they were.
    /// </summary>
    private static byte[] Cut(byte[] b, int n) => b[..^n];
}
