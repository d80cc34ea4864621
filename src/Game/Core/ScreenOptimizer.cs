using System.Collections;
using System.Globalization;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.Core;

/// <summary>Measures the frame rate and, once asked, lowers the 3D view's resolution on slow machines: the
/// scale is the measured frames per second over 30, between 40 % and 100 %. Also offers fixed 100, 75 and
/// 50 %. The optional labels show its numbers. The quality setting (<see cref="ApplyQuality"/>) drives it.</summary>
public sealed class ScreenOptimizer : Component
{
    /// <summary>Quality settings: 0 is the automatic measurement, the others a fixed percentage.</summary>
    public const int QUALITY_AUTO = 0, QUALITY_100 = 100, QUALITY_75 = 75, QUALITY_50 = 50;

    // The size when the component started, for the label; the scale always follows the current size.
    private int scrWidth;
    private int scrHeight;
    private bool checkFPS;
    private bool firstCheck;
    public float deltaTime;
    private float t;
    private float fps;
    private bool scrn;
    private float aFps;
    private int fCount;
    public Text? fpsText;
    public Text? avgFpsText;
    public Text? reso;
    public Text? resoAfter;

    /// <summary>Set on the command line: used instead of the stored quality for this run.</summary>
    public int? qualityOverride;

    private float autoFactor = -1f;

    /// <summary>The scale the automatic measurement chose, or −1 before it has ended.</summary>
    public float AutoFactor => autoFactor;

    protected override void Start()
    {
        scrWidth = Screen.Width;
        scrHeight = Screen.Height;
        if (reso != null) reso.Value = "Resolution\n" + Whole(scrWidth) + "x" + Whole(scrHeight);
        // Looked up, not made: a scene without the game (tests, tools) keeps full resolution.
        int quality = qualityOverride ?? FindObjectOfType<GameManager>()?.Quality ?? QUALITY_100;
        ApplyQuality(quality);
    }

    protected override void Update()
    {
        Sample();
        if (!checkFPS) return;
        Sample();
        if (scrn) return;
        fCount++;
        aFps += fps;
        if (t >= 3.0f)
        {
            checkFPS = false;
            scrn = true;
            ChangeScreenResolution(fps);
        }
    }

    private void Sample()
    {
        float frame = Time.DeltaTime;
        t += frame;
        deltaTime += (frame - deltaTime) * 0.1f;
        fps = 1f / deltaTime;
        if (fpsText != null) fpsText.Value = "FPS: " + Whole(CeilWhole(fps));
    }

    /// <summary>Requests the one automatic measurement; later calls do nothing.</summary>
    public void CheckFPS()
    {
        if (!firstCheck) checkFPS = true;
        firstCheck = true;
    }

    private void ChangeScreenResolution(float f)
    {
        float average = aFps / fCount;
        float factor = Math.Clamp(CeilWhole(f) / 30f, 0.4f, 1f);
        autoFactor = factor;
        SetResolution(factor);
        if (avgFpsText != null) avgFpsText.Value = "AVGFPS:\n" + average.ToString(CultureInfo.InvariantCulture);
        if (resoAfter != null) resoAfter.Value = "ResoAfter\n" + Whole(Screen.RenderWidth) + "x" + Whole(Screen.RenderHeight);
    }

    public void ChangeResolutionNormal() => Fixed(1f, "\n100%");
    public void ChangeResolutionTo75() => Fixed(0.75f, "\n75%");
    public void ChangeResolution50() => Fixed(0.5f, "\n50%");

    private void Fixed(float s, string label)
    {
        var (w, h) = SetResolution(s);
        if (resoAfter != null) resoAfter.Value = "ResoAfter\n" + Whole(w) + "x" + Whole(h) + label;
    }

    private static (int W, int H) SetResolution(float s)
    {
        // Of the size now, not the size at start: the engine's scale is relative to the current screen, so
        // pixels worked out from the start size would halve the scale once the window is doubled.
        int w = (int)MathF.Ceiling(Screen.Width * s), h = (int)MathF.Ceiling(Screen.Height * s);
        // A desktop window keeps its mode; the engine ignores the full-screen flag (see Screen.SetResolution).
        Screen.SetResolution(w, h, true);
        return (w, h);
    }

    /// <summary>Applies a quality setting: automatic starts the measurement (or, once it has ended, puts back
    /// the scale it chose); 100, 75 and 50 are the fixed settings; anything else counts as automatic.</summary>
    public void ApplyQuality(int quality)
    {
        switch (quality)
        {
            case QUALITY_100: ChangeResolutionNormal(); break;
            case QUALITY_75: ChangeResolutionTo75(); break;
            case QUALITY_50: ChangeResolution50(); break;
            default:
                if (autoFactor > 0f) SetResolution(autoFactor);
                else { ChangeResolutionNormal(); CheckFPS(); }
                break;
        }
    }

    /// <summary>Waits one physics step and ends.</summary>
    public IEnumerator Preload()
    {
        yield return WaitForFixedUpdate.Instance;
    }

    // A rate that is whole but for rounding (23.999998 or 24.000002 from summed frame times) counts as that whole
    // number: rounding it up blindly would turn 24 frames a second into 25 and the scale into 83 %.
    private static float CeilWhole(float f) => MathF.Ceiling(f - 0.01f);

    private static string Whole(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
}
