namespace MergeRoll.Engine.UI;

/// <summary>Glyph advances for layout, in the units of the size asked for.</summary>
internal interface ITextMetrics
{
    float Advance(int codepoint, float size, bool bold);
}

/// <summary>Deterministic widths close to the bold sans face, for headless layout.</summary>
internal sealed class ApproximateMetrics : ITextMetrics
{
    public static readonly ApproximateMetrics Instance = new();

    public float Advance(int cp, float size, bool bold)
    {
        float em = cp switch
        {
            ' ' => 0.35f,
            '\t' => 1.4f,
            'i' or 'l' or 'j' or 'I' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.34f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.45f,
            'm' or 'w' or 'M' or 'W' => 0.98f,
            >= '0' and <= '9' => 0.7f,
            >= 'A' and <= 'Z' => 0.76f,
            _ => 0.66f,
        };
        return em * size * (bold ? 1f : 0.92f);
    }
}
