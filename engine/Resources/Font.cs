namespace Zandova.Engine;

/// <summary>A loaded font face, by resource path. The backend keeps its glyph data in <see cref="Handle"/>.</summary>
public sealed class Font
{
    public Font(string path, object? handle = null, TrueTypeMetrics? metrics = null) { Path = path; Handle = handle; Metrics = metrics; }
    public string Path { get; }
    public object? Handle { get; set; }
    /// <summary>The face's own advances and heights, read from its file; null when it could not be read.</summary>
    public TrueTypeMetrics? Metrics { get; }
    public override string ToString() => Path;
}
