namespace MergeRoll.App;

/// <summary>One running game per data folder: an exclusive OS lock on a file in the folder (flock on Linux and
/// macOS, a share lock on Windows). The system drops the lock when the process ends, however it ends, so a
/// killed game never leaves a stale lock behind.</summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "merge-roll.lock";

    private readonly FileStream? _file;

    /// <summary>False when the folder could not hold a lock file at all (a read-only folder); the game then runs
    /// without one, since it cannot write there either.</summary>
    public bool Held => _file != null;
    /// <summary>Why no lock is held, when <see cref="Held"/> is false.</summary>
    public string? Problem { get; }
    /// <summary>True when something other than a file stands at the lock's path (a folder): the folder itself may
    /// well be writable, so running without the lock would let a second copy in. The game refuses to start.</summary>
    public bool Blocked { get; }

    private InstanceLock(FileStream? file, string? problem, bool blocked = false) { _file = file; Problem = problem; Blocked = blocked; }

    /// <summary>Takes the lock of <paramref name="dataDir"/>; null when another running game holds it.</summary>
    public static InstanceLock? TryAcquire(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (Directory.Exists(path)) return new InstanceLock(null, $"'{path}' is a folder, not a file", blocked: true);
        try
        {
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), null);
        }
        catch (UnauthorizedAccessException e)
        {
            // A lock file we may not write to still takes a lock when opened for reading.
            try { return new InstanceLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), null); }
            catch (FileNotFoundException) { return new InstanceLock(null, e.Message); }
            catch (UnauthorizedAccessException) { return new InstanceLock(null, e.Message); }
            catch (IOException e2) when (IsHeldElsewhere(e2)) { return null; }
            catch (IOException e2) { return new InstanceLock(null, e2.Message); }
        }
        catch (IOException e) when (IsHeldElsewhere(e)) { return null; }
        catch (IOException e) { return new InstanceLock(null, e.Message); }
    }

    // EWOULDBLOCK from flock on Unix; a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == 11 || e.HResult == 35;

    public void Dispose() => _file?.Dispose();
}
