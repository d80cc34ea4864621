/*
 * Builds the Raylib backend and turns an InvalidOperationException from its constructor into a
 * false result that carries the exception's message.
 */
using MergeRoll.Engine;

namespace MergeRoll.App;

/// <summary>Opens the game window, or says why it cannot.</summary>
internal static class WindowBackend
{
    public static bool TryCreate(out IBackend? backend, out string reason)
    {
        try
        {
            // Exceptions not derived from InvalidOperationException pass through to the caller.
            backend = new RaylibBackend();
            reason = "";
            return true;
        }
        catch (InvalidOperationException e)
        {
            backend = null;
            reason = e.Message;
            return false;
        }
    }
}
