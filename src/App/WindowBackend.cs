using MergeRoll.Engine;

namespace MergeRoll.App;

/// <summary>Opens the game window, or says why it cannot.</summary>
internal static class WindowBackend
{
    public static bool TryCreate(out IBackend? backend, out string reason)
    {
        backend = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "No display found (DISPLAY and WAYLAND_DISPLAY are not set), so no window can open.";
            return false;
        }
        reason = "The window backend is not part of this build yet.";
        return false;
    }
}
