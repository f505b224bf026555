using System.Runtime.InteropServices;
using Raylib_cs;
using Zandova.Desktop.Platform.Http;
using Zandova.Engine;
using Zandova.Platform;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// A GPU texture behind a sprite: the sprite's pixels are <see cref="Source"/> of it (all of it, or its
/// place in the atlas), or, for a sprite kept only where it shows, the <see cref="Pieces"/>.
/// </summary>
public sealed class TextureHandle
{
    public TextureHandle(Texture2D texture) : this(texture, new Rectangle(0, 0, texture.Width, texture.Height), null) { }

    public TextureHandle(Texture2D texture, Rectangle source, SpritePiece[]? pieces, Rectangle opaque = default)
    {
        Texture = texture;
        Source = source;
        Pieces = pieces;
        Opaque = opaque;
    }

    /// <summary>The texture; none while <see cref="Parked"/>.</summary>
    public Texture2D Texture { get; internal set; }
    /// <summary>Its texture freed while something else shows it (the backdrop); loaded again from its file when drawn.</summary>
    public bool Parked { get; internal set; }
    public Rectangle Source { get; }
    public SpritePiece[]? Pieces { get; }
    /// <summary>Part of <see cref="Source"/> (texture pixels) that draws fully opaque: what lies beneath it need not be drawn.</summary>
    public Rectangle Opaque { get; }
}

/// <summary>The GPU textures a window holds, by what they are for.</summary>
public readonly record struct TextureCounts(int Sprites, int FontAtlases, int Pictures, int RenderTargets)
{
    public int Total => Sprites + FontAtlases + Pictures + RenderTargets;
}

/// <summary>
/// Resources by path for the window: sprite sizes and slices come from <see cref="FileResources"/>, the
/// loaders here add the textures and font faces. Everything loaded is unloaded together on dispose;
/// needs the window's GL context.
/// </summary>
public sealed class RaylibResources : IResources, IDisposable
{
    public const string FALLBACK_FONT = TtfTextMeasurer.FALLBACK_FONT;

    private readonly List<TextureHandle> _textures = new();
    // Textures of pictures made at run time (downloaded banners); freed on release, the rest on dispose.
    private readonly HashSet<TextureHandle> _pictures = new();
    private readonly List<FontFace> _faces = new();
    private readonly FileResources _files;
    private readonly ILog _log;

    private readonly Dictionary<string, DecodedSprite> _decoded;
    // Every sprite file uploaded so far, with its texture (its own, or the atlas).
    private readonly Dictionary<string, TextureHandle> _byFile = new();
    // The small sprites' one texture, and where each is in it; swapped as a unit with the art's size.
    private Texture2D _atlas;
    private Dictionary<string, Rectangle> _atlasPlaces = new();
    // The opaque core of each sliced sprite in the atlas (atlas pixels): a card drawn with it hides what is under it.
    private Dictionary<string, Rectangle> _atlasOpaque = new();

    /// <param name="decoded">Pictures decoded ahead, uploaded here; any other is loaded when first asked for.</param>
    /// <param name="language">Whose CJK face comes first among the fallbacks.</param>
    public RaylibResources(string root, ILog log, SpriteDecoder? decoded = null, string language = "en")
    {
        _log = log;
        Half = decoded?.Half ?? false;
        var set = decoded?.Take();
        _decoded = set?.Sprites ?? new Dictionary<string, DecodedSprite>();
        _files = new FileResources(root, log) { TextureLoader = LoadTextureFile, FontLoader = LoadFace };
        if (set?.Atlas is { } atlas) UploadAtlas(atlas);
        var fallbacks = new List<FontFace>();
        foreach (var path in TtfTextMeasurer.FallbackFonts(language))
        {
            if (File.Exists(_files.FilePath(path, ".ttf")) && _files.LoadFont(path)?.Handle is FontFace face) fallbacks.Add(face);
            else log.Error($"missing font: {path}; characters the game fonts lack may not draw");
        }
        FallbackFaces = fallbacks;
        FallbackFace = fallbacks.Count > 0 ? fallbacks[0] : null;
        Measurer = new TtfTextMeasurer([.. fallbacks.Select(f => f.Metrics)]);
        // The popups' sprites are in the atlas, so everything a spin, a win or a popup shows is on the GPU
        // before the first frame; the pictures decoded on their own upload as the screens ask for them.
        foreach (var file in _atlasPlaces.Keys) _files.LoadSprite(ResourcePath(file));
    }

    /// <summary>
    /// Frees the pictures decoded ahead that no screen has asked for: the art of the other language's
    /// captions, the window icon. One asked for later loads from its file. Call once the first screen is up;
    /// the caller hands the freed pages back with what else it frees.
    /// </summary>
    public void ReleaseUnclaimed()
    {
        foreach (var left in _decoded.Values) UnloadImage(left.Image);
        _decoded.Clear();
    }

    // "Images/NAME" for ROOT/Images/NAME.png.
    private string ResourcePath(string file) =>
        Path.ChangeExtension(Path.GetRelativePath(_files.Root, file), null).Replace(Path.DirectorySeparatorChar, '/');

    public string Root => _files.Root;
    /// <summary>Whether the half-size art is on the GPU.</summary>
    public bool Half { get; private set; }

    /// <summary>
    /// Swaps every texture for the other size of the art when the window has crossed the line between
    /// them (a resize, or a first guess that was off). Call outside drawing.
    /// </summary>
    public void FitTo(float pixelsPerUnit)
    {
        bool half = SpriteDecoder.UsesHalf(pixelsPerUnit);
        if (half != Half) Swap(half);
    }

    // Apart from FitTo, which runs every frame: the lambda's captured locals would be allocated on every call.
    private void Swap(bool half)
    {
        Half = half;
        // Decoded at the other size: what asks for them later loads them from their files.
        ReleaseUnclaimed();
        var files = _byFile.Keys.ToArray();
        // The other atlas first: the sprites it holds need no picture of their own.
        var oldAtlas = _atlas;
        var atlas = SpriteDecoder.DecodeAtlas(Path.Combine(_files.Root, "Images"), half);
        bool atlasUp = atlas is not null && UploadAtlas(atlas);
        var decoded = new DecodedSprite?[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            if (!_atlasPlaces.ContainsKey(files[i])) decoded[i] = SpriteDecoder.Decode(files[i], half);
        });
        for (int i = 0; i < files.Length; i++)
        {
            var old = _byFile[files[i]];
            TextureHandle? fresh = _atlasPlaces.TryGetValue(files[i], out var place)
                ? AtlasHandle(files[i], place)
                : decoded[i] is { } d ? Upload(d) : null;
            if (fresh is null) continue;
            if (_textures.Remove(old)) UnloadTexture(old.Texture);
            _byFile[files[i]] = fresh;
            if (_files.LoadSprite(ResourcePath(files[i])) is { } sprite) sprite.Handle = fresh;
        }
        // Every sprite of the old atlas now has a texture of the new size.
        if (atlasUp && oldAtlas.Id != 0) UnloadTexture(oldAtlas);
        CHeap.ReturnFreedMemory();
    }

    /// <summary>Uploads the atlas as the small sprites' texture and frees its pixels; false when it could not.</summary>
    private bool UploadAtlas(DecodedAtlas atlas)
    {
        var opaque = SlicedOpaqueCores(atlas);
        // Each sprite is ringed by copies of its own edge, so filtering reads what it read from a texture of its own.
        if (UploadPixels(atlas.Image, atlas.File, "; its sprites load one by one") is not { } texture) return false;
        _atlas = texture;
        _atlasPlaces = atlas.Places;
        _atlasOpaque = opaque;
        return true;
    }

    private TextureHandle AtlasHandle(string file, Rectangle place) =>
        new(_atlas, place, null, _atlasOpaque.GetValueOrDefault(file));

    // Only the few sliced sprites (cards, buttons, frames): they are drawn large, and their cores are cheap to find.
    private static Dictionary<string, Rectangle> SlicedOpaqueCores(DecodedAtlas atlas)
    {
        var cores = new Dictionary<string, Rectangle>();
        if (atlas.Image.Format != PixelFormat.UncompressedR8G8B8A8) return cores;
        foreach (var (file, place) in atlas.Places)
        {
            if (!File.Exists(Path.ChangeExtension(file, ".slice"))) continue;
            var sprite = ImageFromImage(atlas.Image, place);
            var core = SpriteDecoder.OpaqueCore(sprite);
            UnloadImage(sprite);
            if (core.Width > 0) cores[file] = new Rectangle(place.X + core.X, place.Y + core.Y, core.Width, core.Height);
        }
        return cores;
    }

    /// <summary>What is on the GPU now: sprite textures (the atlas among them), font atlases and pictures made at run time.</summary>
    public TextureCounts Textures
    {
        get
        {
            int atlases = 0;
            foreach (var f in _faces) atlases += f.AtlasCount;
            return new TextureCounts(_textures.Count + (_atlas.Id != 0 ? 1 : 0), atlases, _pictures.Count, 0);
        }
    }

    public FontFace? FallbackFace { get; }
    /// <summary>Where a glyph a label's font lacks is drawn from, first to last.</summary>
    public IReadOnlyList<FontFace> FallbackFaces { get; }
    public TtfTextMeasurer Measurer { get; }

    public Sprite? LoadSprite(string path) => _files.LoadSprite(path);
    public Engine.Font? LoadFont(string path) => _files.LoadFont(path);

    private object? LoadTextureFile(string file)
    {
        file = Path.GetFullPath(file);
        if (_atlasPlaces.TryGetValue(file, out var place))
        {
            var handle = AtlasHandle(file, place);
            _byFile[file] = handle;
            return handle;
        }
        if (_decoded.Remove(file, out var ready)) return Upload(ready);
        var decoded = SpriteDecoder.Decode(file, Half);
        if (decoded is null)
        {
            _log.Error($"could not load texture {file}");
            return null;
        }
        return Upload(decoded);
    }

    private TextureHandle? Upload(DecodedSprite decoded)
    {
        if (UploadPixels(decoded.Image, decoded.File) is not { } texture) return null;
        var handle = new TextureHandle(texture, new Rectangle(0, 0, decoded.Width, decoded.Height), decoded.Pieces, decoded.Opaque);
        _textures.Add(handle);
        _byFile[decoded.File] = handle;
        return handle;
    }

    /// <summary>
    /// Uploads decoded pixels on the GL thread and frees them: bilinear and clamped, no mipmaps (sprites are
    /// drawn near their own size). Null, logged, when the GL refuses it.
    /// </summary>
    private Texture2D? UploadPixels(Raylib_cs.Image image, string file, string consequence = "")
    {
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        if (!IsTextureValid(texture))
        {
            _log.Error($"could not upload texture {file}{consequence}");
            return null;
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Uploads a picture in memory as a texture, one design unit per pixel. Pictures are drawn scaled down
    /// to fit, so they get mipmaps: the picture's own smaller copies when it has them (made off this
    /// thread), else made here.
    /// </summary>
    public Sprite CreateSprite(string name, Picture picture)
    {
        var texture = picture.Smaller is { } smaller && smaller.Length == MipChain.BytesBelow(picture.Width, picture.Height)
            ? UploadWithLevels(picture, smaller)
            : UploadAlone(picture);
        if (!IsTextureValid(texture))
        {
            _log.Error($"could not upload picture {name}");
            return new Sprite(name, picture.Width, picture.Height, pixelsPerUnit: 1f);
        }
        if (texture.Mipmaps == 1) GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        var handle = new TextureHandle(texture);
        _pictures.Add(handle);
        return new Sprite(name, picture.Width, picture.Height, default, handle, pixelsPerUnit: 1f);
    }

    private static unsafe Texture2D UploadAlone(Picture picture)
    {
        fixed (byte* pixels = picture.Rgba) return Upload(pixels, picture.Width, picture.Height, 1);
    }

    // Raylib takes the levels as one block after the picture's own pixels.
    private static unsafe Texture2D UploadWithLevels(Picture picture, byte[] smaller)
    {
        int size = picture.Width * picture.Height * 4;
        var block = (byte*)NativeMemory.Alloc((nuint)size + (nuint)smaller.Length);
        try
        {
            picture.Rgba.AsSpan(0, size).CopyTo(new Span<byte>(block, size));
            smaller.CopyTo(new Span<byte>(block + size, smaller.Length));
            return Upload(block, picture.Width, picture.Height, MipChain.Levels(picture.Width, picture.Height));
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }

    private static unsafe Texture2D Upload(byte* pixels, int width, int height, int levels) =>
        LoadTextureFromImage(new Raylib_cs.Image
        {
            Data = pixels, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8,
        });

    /// <summary>
    /// Frees the texture of a sprite with a texture of its own, keeping its handle for <see cref="Unpark"/>:
    /// for a large picture that the backdrop shows in its place. False when it shares a texture (the atlas).
    /// </summary>
    public bool Park(TextureHandle handle)
    {
        if (handle.Parked || handle.Pieces is not null || !_textures.Remove(handle)) return false;
        // Sprites already queued may still sample it.
        Rlgl.DrawRenderBatchActive();
        UnloadTexture(handle.Texture);
        handle.Texture = default;
        handle.Parked = true;
        CHeap.ReturnFreedMemory();
        return true;
    }

    /// <summary>Loads a parked sprite's texture again from its file, at the art's size now; false when it cannot.</summary>
    public bool Unpark(TextureHandle handle)
    {
        if (!handle.Parked) return true;
        string? file = null;
        foreach (var (f, h) in _byFile)
            if (ReferenceEquals(h, handle)) { file = f; break; }
        if (file is null || SpriteDecoder.Decode(file, Half) is not { } decoded) return false;
        // Only the same picture fits the handle's source and opaque core.
        if (decoded.Pieces is not null || decoded.Width != (int)handle.Source.Width || decoded.Height != (int)handle.Source.Height)
        {
            UnloadImage(decoded.Image);
            return false;
        }
        if (UploadPixels(decoded.Image, decoded.File) is not { } texture) return false;
        handle.Texture = texture;
        handle.Parked = false;
        _textures.Add(handle);
        return true;
    }

    public void ReleaseSprite(Sprite sprite)
    {
        if (sprite.Handle is TextureHandle handle && _pictures.Remove(handle)) UnloadTexture(handle.Texture);
        sprite.Handle = null;
    }

    public void UnloadSprite(string path)
    {
        if (_files.Forget(path) is not { Handle: TextureHandle handle } sprite) return;
        sprite.Handle = null;
        _byFile.Remove(Path.GetFullPath(_files.FilePath(path, ".png")));
        // A sprite of the atlas shares its texture: only a texture of its own goes.
        if (!_textures.Remove(handle)) return;
        // Sprites already queued this frame may still sample it.
        Rlgl.DrawRenderBatchActive();
        UnloadTexture(handle.Texture);
        // A window-sized picture's pages would otherwise stay with the process until the next like it.
        CHeap.ReturnFreedMemory();
    }

    private object? LoadFace(string file, TrueTypeMetrics? metrics)
    {
        if (metrics is null) return null;
        var face = new FontFace(file, metrics);
        _faces.Add(face);
        return face;
    }

    public void Dispose()
    {
        ReleaseUnclaimed();
        foreach (var t in _textures) UnloadTexture(t.Texture);
        _textures.Clear();
        if (_atlas.Id != 0) UnloadTexture(_atlas);
        _atlas = default;
        _atlasPlaces.Clear();
        _atlasOpaque.Clear();
        foreach (var t in _pictures) UnloadTexture(t.Texture);
        _pictures.Clear();
        foreach (var f in _faces) f.Dispose();
        _faces.Clear();
    }
}
