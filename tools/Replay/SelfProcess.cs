using System.Diagnostics;

namespace MergeRoll.Tools.Replay;

/// <summary>Starting this tool again as a child process, with other arguments.</summary>
internal static class SelfProcess
{
    /// <summary>This tool with <paramref name="args"/>, whether it runs as an apphost or as `dotnet Replay.dll`
    /// (then the assembly goes first).</summary>
    public static ProcessStartInfo With(IEnumerable<string> args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(SelfProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
