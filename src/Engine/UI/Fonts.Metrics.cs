using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

public static unsafe partial class Fonts
{
    private const int MetricsSize = 128;

    /// <summary>Width and line height of plain text at a size: the real glyph advances on the thread of a
    /// window host, the deterministic headless table elsewhere.</summary>
    public static Vector2 Measure(string text, float size, bool bold = true)
    {
        var m = MetricsFor(EngineHost.CurrentOrNull);
        float w = 0, widest = 0; int lines = 1;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { widest = MathF.Max(widest, w); w = 0; lines++; continue; }
            w += m.Advance(r.Value, size, bold);
        }
        return new Vector2(MathF.Max(widest, w), lines * size * TextLayout.LineHeightFactor);
    }

    /// <summary>Metrics for a host: real glyphs in a window, the deterministic table headless.</summary>
    internal static ITextMetrics MetricsFor(EngineHost? host) =>
        host == null || host.Backend.IsHeadless || !IsTrueType() || !UiGpu.CanUseGpu() ? ApproximateMetrics.Instance : RealMetrics.Instance;

    private sealed class RealMetrics : ITextMetrics
    {
        public static readonly RealMetrics Instance = new();
        public float Advance(int codepoint, float size, bool bold) => FaceAt(MetricsSize, bold).Advance(codepoint, size);
    }
}
