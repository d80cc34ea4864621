namespace MergeRoll.Tools.Replay;

/// <summary>Waits for the GPU (or the software rasteriser's threads) to finish the frame, so a frame's time
/// includes its pixels.</summary>
internal static class Gl
{
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    public static extern void Finish();
}
