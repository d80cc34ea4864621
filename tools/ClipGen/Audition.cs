/*
 * Decodes one WAV file and plays it in three timed passes on one audio device, with Wait holding
 * each pass open on the calling thread while it pumps a voice.
 */
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;

namespace MergeRoll.ClipGen;

/// <summary>Plays one clip through the real audio device: as a one-shot, then three overlapping
/// one-shots at rising pitch, then as a loop, for the given seconds each.</summary>
internal static class Audition
{
    /// <summary>
    /// Returns 2 for bad arguments, 1 when the file can't be read or decoded, and 0 once all passes
    /// have run.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("--play needs a WAV file."); return 2; }
        double seconds = 1;
        int at = Array.IndexOf(args, "--seconds");
        // A missing option gives -1 and keeps the one-second default; the bounds test must come
        // before args[at + 1] is read.
        if (at >= 0 && (at + 1 >= args.Length || !double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds)))
        {
            Console.Error.WriteLine("--seconds needs a number."); return 2;
        }
        AudioClip clip;
        try { clip = WavCodec.Decode(File.ReadAllBytes(args[0]), Path.GetFileNameWithoutExtension(args[0])); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message); return 1;
        }
        var log = new Log();
        using var device = new RaylibAudioDevice(log);
        // An absent device is only reported here; the passes still run.
        Console.WriteLine($"{clip}; device {(device.Available ? "open" : "absent")}");
        var once = device.Play(new AudioVoice(clip, 1f, 1f, false, false, true, "audition", 0));
        Wait(seconds, device, once);
        // Started without waiting in between, so they overlap, at pitches 1, 1.4 and 1.8.
        for (int i = 0; i < 3; i++) device.Play(new AudioVoice(clip, 0.8f, 1f + 0.4f * i, false, false, true, "audition", 0));
        Wait(seconds, device, once);
        var loop = device.Play(new AudioVoice(clip, 1f, 1f, true, false, false, "audition", 0));
        Wait(seconds, device, loop);
        device.SetPaused(loop, true, 0);
        device.Stop(loop, 0);
        Console.WriteLine("done");
        return 0;
    }

    private static void Wait(double seconds, IAudioDevice device, int pumped)
    {
        // Zero or negative seconds end the loop before any pump.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end) { device.Pump(pumped); Thread.Sleep(10); }
    }
}
