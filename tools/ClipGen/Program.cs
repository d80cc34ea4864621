using MergeRoll.ClipGen;
using MergeRoll.Engine.Audio;

// Writes the game's sound clips as 16-bit mono WAV files under Content/Audio of the game. Output is
// the same on every run (fixed seeds), so the committed files only change when a recipe does.
// Usage: ClipGen [content-audio-folder]   (default: src/Game/Content/Audio of this repository)
//        ClipGen --play FILE.wav [--seconds S]   plays a clip through the audio device, to listen to it
//        (without a device it says so and exits normally, as the game would run).

if (args.Length > 0 && args[0] == "--play") return Audition.Run(args[1..]);

var clips = new (string Folder, string Name, Func<float[]> Make)[]
{
    ("SFX", "Accept", Effects.Accept),
    ("SFX", "Buy", Effects.Buy),
    ("SFX", "Coin", Effects.Coin),
    ("SFX", "Decline", Effects.Decline),
    ("SFX", "Win", Effects.Win),
    ("SFX", "Lose", Effects.Lose),
    ("SFX", "Ball_Collide", Effects.BallCollide),
    ("SFX", "Finish_Hole_01", Effects.FinishHole),
    ("SFX", "Merge", Effects.Merge),
    ("SFX", "Spike", Effects.Spike),
    ("SFX", "Upgrade", Effects.Upgrade),
    ("SFX", "Finish_Cheer", Effects.FinishCheer),
    ("SFX", "Random", Effects.Random_),
    ("SFX", "GetSkin", Effects.GetSkin),
    ("SFX", "Splash", Effects.Splash),
    ("SFX", "Launchpad", Effects.Launchpad),
    ("SFX", "Notification", Effects.Notification),
    ("SFX", "Car", Effects.Car),
    ("SFX", "Burst", Effects.Burst),
    ("SFX", "Boost", Effects.Boost),
    ("BGM", "BGM", Loops.Music),
    ("BGM", "WaterStream_Loop", Loops.WaterStream),
    ("BGM", "MarbleRoll", Loops.MarbleRoll),
};

string root = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "src", "Game", "Content", "Audio");
long total = 0;
foreach (var (folder, name, make) in clips)
{
    var samples = Synth.ToPcm(make());
    var dir = Path.Combine(root, folder);
    Directory.CreateDirectory(dir);
    var bytes = WavCodec.Encode(samples, 1, Synth.Rate);
    File.WriteAllBytes(Path.Combine(dir, name + ".wav"), bytes);
    total += bytes.Length;
    Console.WriteLine($"{folder}/{name,-18} {samples.Length / (double)Synth.Rate,6:0.000} s  {bytes.Length / 1024,5} KiB");
}
Console.WriteLine($"{clips.Length} clips, {total / 1024} KiB in {root}");
return 0;

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "MergeRoll.slnx"))) return d.FullName;
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "MergeRoll.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("Run inside the repository or pass the output folder.");
}
