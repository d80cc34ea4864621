using System.Runtime;

namespace MergeRoll.Engine.Platform;

/// <summary>The runtime's record of the code compiled while the window opens and the game is built, kept in the
/// data folder: a later start compiles that code on other cores ahead of the game's thread, which then finds it
/// ready (the window's first frame comes about a tenth of a second sooner). The first start only records. A
/// missing, stale or damaged record is ignored by the runtime.</summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts recording (and, when a record exists, compiling from it) for this process.</summary>
    public static void Begin(string folder)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only start-up speed depends on it.
        }
    }
}
