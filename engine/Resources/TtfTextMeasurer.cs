namespace Zandova.Engine;

/// <summary>
/// Text metrics from the fonts' own tables, the same the window draws with and usable without one (tests
/// lay out with it to check that labels fit). Sizes are ems in design units. A codepoint the face lacks is
/// measured (and drawn) from the fallback face; a label without a font uses the fallback face throughout.
/// </summary>
public sealed class TtfTextMeasurer : ITextMeasurer
{
    public const string FALLBACK_FONT = "Fonts/Fallback";

    public TtfTextMeasurer(TrueTypeMetrics? fallback) => Fallback = fallback;

    /// <summary>A measurer over the fonts of <paramref name="resources"/>, with their fallback face.</summary>
    public static TtfTextMeasurer For(IResources resources) => new(resources.LoadFont(FALLBACK_FONT)?.Metrics);

    public TrueTypeMetrics? Fallback { get; }

    public static TrueTypeMetrics? MetricsOf(Font? font) => font?.Metrics;

    public float Measure(Font? font, ReadOnlySpan<char> text, float size)
    {
        var face = MetricsOf(font) ?? Fallback;
        if (face is null) return MonospaceMeasurer.Instance.Measure(font, text, size);
        float em = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            em += AdvanceEm(face, cp);
        }
        return em * size;
    }

    public float LineHeight(Font? font, float size)
    {
        var face = MetricsOf(font) ?? Fallback;
        if (face is null) return MonospaceMeasurer.Instance.LineHeight(font, size);
        return LineHeightEm(face) * size;
    }

    public float AdvanceEm(TrueTypeMetrics face, int codepoint) =>
        face.AdvanceEm(codepoint) ?? Fallback?.AdvanceEm(codepoint) ?? face.AdvanceEm('?') ?? 0.5f;

    public static float LineHeightEm(TrueTypeMetrics face) =>
        (face.Ascent - face.Descent + face.LineGap) / (float)face.UnitsPerEm;

    /// <summary>Reads the codepoint at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}
