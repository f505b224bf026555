namespace Zandova.Engine;

/// <summary>
/// Text metrics from the fonts' own tables, the same the window draws with and usable without one (tests
/// lay out with it to check that labels fit). Sizes are ems in design units. A codepoint the face lacks is
/// measured (and drawn) from the first fallback face that has it; a label without a font uses the first
/// fallback face throughout.
/// </summary>
public sealed class TtfTextMeasurer : ITextMeasurer
{
    public const string FALLBACK_FONT = "Fonts/Fallback";

    /// <summary>The CJK faces, each cut down to what its language's texts use.</summary>
    public static readonly IReadOnlyList<string> CJK_LANGUAGES = ["ja", "zh-Hans", "ko"];

    public TtfTextMeasurer(params TrueTypeMetrics?[] fallbacks)
    {
        Fallbacks = [.. fallbacks.OfType<TrueTypeMetrics>()];
        Fallback = Fallbacks.Count > 0 ? Fallbacks[0] : null;
    }

    /// <summary>
    /// The faces a glyph comes from when a label's font lacks it, in order: symbols, Latin and Cyrillic, then
    /// the CJK face of <paramref name="language"/> (its own forms of the shared characters), then the others.
    /// </summary>
    public static IReadOnlyList<string> FallbackFonts(string language) =>
        [FALLBACK_FONT, .. CJK_LANGUAGES.OrderBy(c => c == language ? 0 : 1).Select(c => FALLBACK_FONT + "-" + c)];

    /// <summary>A measurer over the fonts of <paramref name="resources"/>, with the fallback faces of <paramref name="language"/>.</summary>
    public static TtfTextMeasurer For(IResources resources, string language = "en") =>
        new([.. FallbackFonts(language).Select(p => resources.LoadFont(p)?.Metrics)]);

    public TrueTypeMetrics? Fallback { get; }
    public IReadOnlyList<TrueTypeMetrics> Fallbacks { get; }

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

    public float AdvanceEm(TrueTypeMetrics face, int codepoint)
    {
        if (face.AdvanceEm(codepoint) is { } own) return own;
        for (int i = 0; i < Fallbacks.Count; i++)
            if (Fallbacks[i].AdvanceEm(codepoint) is { } other) return other;
        return face.AdvanceEm('?') ?? 0.5f;
    }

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
