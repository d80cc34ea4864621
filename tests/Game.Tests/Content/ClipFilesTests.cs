using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.Tests.Content;

/// <summary>The shipped clips: every file decodes through the engine's loader, is a sane sound, the
/// loops wrap without a click, and the files are exactly the clips the audio manager asks for.</summary>
public class ClipFilesTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });

    private static string AudioRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Audio");

    // Resource paths of the files on disk ("Audio/SFX/Coin").
    private static string[] FilePaths() => Directory.GetFiles(AudioRoot, "*.wav", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "Content"), f).Replace('\\', '/')[..^4])
        .Order(StringComparer.Ordinal).ToArray();

    private static string[] AskedPaths()
    {
        var asked = new List<string>();
        for (int i = 0; AudioManager.SBSFX(i) != ""; i++) asked.Add(Const.SFX_PATH + AudioManager.SBSFX(i));
        for (int i = 0; AudioManager.SBBGM(i) != ""; i++) asked.Add(Const.BGM_PATH + AudioManager.SBBGM(i));
        return asked.Order(StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void TheFilesAreExactlyTheTwentyThreeClipsTheGameLoads()
    {
        var files = FilePaths();
        Assert.Equal(23, files.Length);
        Assert.Equal(AskedPaths(), files);
    }

    [Fact]
    public void EveryClipDecodesAndIsASaneSound()
    {
        foreach (var path in FilePaths())
        {
            var clip = _host.Resources.Load<AudioClip>(path);
            Assert.True(clip != null, $"{path} did not load: {string.Join("; ", _host.Log.Recent.Select(l => l.Text))}");
            Assert.Equal(path[(path.LastIndexOf('/') + 1)..], clip!.Name);
            Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
            bool loop = path.StartsWith(Const.BGM_PATH, StringComparison.Ordinal);
            Assert.InRange(clip.Length, loop ? 1.5f : 0.05f, loop ? 60f : 3f);

            var s = clip.Samples;
            int peak = 0; double sum = 0;
            foreach (var v in s) { peak = Math.Max(peak, Math.Abs((int)v)); sum += v; }
            Assert.InRange(peak, 8000, 32000);                         // audible, and not clipped
            Assert.InRange(Math.Abs(sum / s.Length), 0, 32768 * 0.002); // no DC offset
            if (!loop)
            {
                // One-shots start and end in silence, so they never click.
                Assert.True(Math.Abs((int)s[0]) < 200 && Math.Abs((int)s[^1]) < 200, $"{path} starts or ends with a jump");
            }
        }
    }

    [Theory]
    [InlineData("Audio/BGM/BGM", 30f)]
    [InlineData("Audio/BGM/WaterStream_Loop", 2f)]
    [InlineData("Audio/BGM/MarbleRoll", 1.5f)]
    public void LoopsAreLongEnoughAndWrapWithoutAJump(string path, float minSeconds)
    {
        var clip = _host.Resources.Load<AudioClip>(path)!;
        Assert.True(clip.Length >= minSeconds - 1e-3f, $"{path} is {clip.Length} s");
        var s = clip.Samples;
        // The step from the last sample to the first is no bigger than steps inside the clip.
        var steps = new int[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        int wrap = Math.Abs(s[0] - s[^1]);
        Assert.True(wrap <= steps[(int)(steps.Length * 0.999)], $"{path}: wrap step {wrap}, 99.9th percentile {steps[(int)(steps.Length * 0.999)]}");
    }

    [Fact]
    public void AllClipsTogetherStaySmall()
    {
        long bytes = Directory.GetFiles(AudioRoot, "*.wav", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 3 * 1024 * 1024, $"{bytes} bytes of clips");
    }

    public void Dispose() => _host.Dispose();
}
