using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zandova.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Zandova.Desktop.Raylib;

// The pictures the frame starts with (the background pattern, the machine) are the same frame after frame
// and a large share of what it shades, each pixel filtered from its texture. Once they have held a while,
// the next frame is drawn whole, and what they drew is read back out of the target into a texture; later
// frames copy it back, texel for pixel, in their place. Taken from the very target it goes back into, the
// copy is those pixels to the last bit (a texture drawn to apart from the window need not rasterize alike).
public sealed partial class RaylibRenderer
{
    /// <summary>Frames the leading pictures must look the same before they are kept: an animated background is drawn as it is.</summary>
    internal const int BACKDROP_STEADY_FRAMES = 8;

    /// <summary>Kept only when the pictures cover at least this share of the canvas, overlaps counted: fewer are cheaper drawn.</summary>
    internal const int BACKDROP_SHARE = 2;

    /// <summary>A picture of its own this large (texture bytes) is freed while the backdrop shows it, and loaded again when drawn.</summary>
    internal const int PARK_BYTES = 1 << 20;

    private const int GL_TEXTURE_2D = 0x0DE1;

    private const int GL_RGBA = 0x1908;
    private const int GL_UNSIGNED_BYTE = 0x1401;
    // The read-back band: a few dozen rows at the usual widths.
    private const int BAND_BYTES = 256 * 1024;

    private static unsafe delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage;
    private static bool _copyLooked;

    private readonly SteadyRun _lead = new();
    private Texture2D _backdrop;
    // The target it was taken from (its framebuffer), and that target's size: it goes back into no other.
    private uint _backdropTarget;
    private (int W, int H) _backdropSize;
    // Commands it holds, from the list's first; none when it holds nothing valid.
    private int _baked;
    // This frame: the list the backdrop stands for, or the run to take it from when drawn whole.
    private DrawList? _armedFor;
    private DrawList? _takeFrom;
    private int _takeCount;

    /// <summary>Whether a backdrop texture is held now.</summary>
    public bool HasBackdrop => _backdrop.Id != 0;

    /// <summary>Draws that copied the backdrop in place of its pictures, since the start.</summary>
    public long BackdropCopies { get; private set; }

    /// <summary>
    /// Once a frame, outside any Begin/End, before <paramref name="list"/> is drawn into a target of
    /// <paramref name="viewport"/>'s size: compares the leading pictures and the top card with the last
    /// frame's and drops what is kept of them when they changed. Until <see cref="EndFrame"/>, drawing this
    /// list copies what is kept in their place. True when the backdrop is to be taken this frame, which the
    /// caller then draws whole; the card is taken by <see cref="KeepCard"/> from any frame.
    /// </summary>
    public bool PrepareFrame(DrawList list, Viewport viewport)
    {
        _armedFor = _takeFrom = null;
        _cardFor = _cardFrom = null;
        _coversFor = null;
        if (!CopySupported())
        {
            ReleaseBackdrop();
            ReleaseCard();
            return false;
        }
        var items = list.Items;
        int lead = LeadingPictures(items, viewport, out bool worth);
        PrepareCard(list, viewport, lead);
        int same = _lead.Compare(items, lead);
        var size = (viewport.PixelWidth, viewport.PixelHeight);
        if (_baked > 0 && (same < _baked || size != _backdropSize)) _baked = 0;
        if (_baked == 0 && !worth) ReleaseBackdrop();
        if (_baked > 0)
        {
            _armedFor = list;
            return false;
        }
        // Once the screen has held a while: start-up, transitions and animations draw as they are.
        if (!worth || _lead.Steady < BACKDROP_STEADY_FRAMES) return false;
        _takeFrom = list;
        _takeCount = lead;
        return true;
    }

    /// <summary>The frame is drawn: other drawing of the list (a screenshot, a check) draws every picture.</summary>
    public void EndFrame()
    {
        _armedFor = _takeFrom = _cardFor = _cardFrom = null;
        _coversFor = null;
    }

    /// <summary>
    /// How many leading commands are in the target already when drawing <paramref name="list"/> whole or in
    /// part: copied from the backdrop, or drawn here and taken as the backdrop; 0 to draw them as usual.
    /// </summary>
    private int PlaceBackdrop(DrawList list, Viewport viewport, bool whole, (int X, int Y, int Width, int Height) canvas)
    {
        var size = (viewport.PixelWidth, viewport.PixelHeight);
        if (_baked > 0 && ReferenceEquals(list, _armedFor) && size == _backdropSize && Rlgl.GetActiveFramebuffer() == _backdropTarget)
        {
            // One copy for the whole canvas: what the parts around the covers leave out, the covers paint over.
            PushScissor(canvas.X, canvas.Y, canvas.Width, canvas.Height);
            if (CopyKept(_backdrop, 0, 0)) BackdropCopies++;
            PopScissor();
            return _baked;
        }
        if (!whole || !ReferenceEquals(list, _takeFrom)) return 0;
        _takeFrom = null;
        return Take(list.Items, _takeCount, size, canvas);
    }

    /// <summary>
    /// The pictures the list starts with, up to its first text, line or clip, and whether they shade enough of
    /// the canvas to be worth a texture.
    /// </summary>
    private static int LeadingPictures(ReadOnlySpan<DrawCommand> items, Viewport viewport, out bool worth)
    {
        int n = 0;
        double area = 0;
        while (n < items.Length && items[n].Kind == DrawKind.Image)
        {
            var b = DamageTracker.BoundsOf(in items[n]);
            area += (double)b.Width * b.Height;
            n++;
        }
        var canvas = viewport.Canvas;
        worth = n > 0 && area >= (double)canvas.Width * canvas.Height / BACKDROP_SHARE;
        return n;
    }

    // Draws the run whole (only its own pictures may hide part of it: what comes later can change on its
    // own), then copies the target as it stands into the backdrop.
    private int Take(ReadOnlySpan<DrawCommand> items, int count, (int W, int H) size, (int X, int Y, int Width, int Height) canvas)
    {
        PushScissor(canvas.X, canvas.Y, canvas.Width, canvas.Height);
        FindOccluders(items[..count]);
        for (int i = 0; i < count; i++) DrawCommandAt(i, in items[i]);
        PopScissor();
        Rlgl.DrawRenderBatchActive();
        if (!ReadBack(ref _backdrop, 0, 0, size.W, size.H, items[..count])) return count;
        _backdropSize = size;
        _backdropTarget = Rlgl.GetActiveFramebuffer();
        _baked = count;
        return count;
    }

    /// <summary>
    /// Reads <paramref name="w"/> x <paramref name="h"/> pixels of the target (the back buffer, or the texture
    /// drawn to) from (<paramref name="x"/>, <paramref name="y"/>), rows from the bottom, into a texture of
    /// that size, a band at a time: a driver without a blit of its own reads its memory straight, and the
    /// band stays small beside the window. The first read waits for what is drawn, so the large pictures of
    /// <paramref name="park"/> are freed then, before the texture takes their room. False when the GL gives none.
    /// </summary>
    private unsafe bool ReadBack(ref Texture2D texture, int x, int y, int w, int h, ReadOnlySpan<DrawCommand> park)
    {
        int rows = Math.Max(1, Math.Min(h, BAND_BYTES / (w * 4)));
        // Off the managed heap: its pages go back as soon as the copy is made, not at some later collection.
        byte* band = (byte*)NativeMemory.Alloc((nuint)w * (nuint)rows * 4);
        try
        {
            _readPixels(x, y, w, rows, GL_RGBA, GL_UNSIGNED_BYTE, band);
            Park(park);
            if (!EnsureTexture(ref texture, w, h)) return false;
            Rlgl.EnableTexture(texture.Id);
            for (int row = 0; row < h; row += rows)
            {
                int n = Math.Min(rows, h - row);
                if (row > 0) _readPixels(x, y + row, w, n, GL_RGBA, GL_UNSIGNED_BYTE, band);
                _texSubImage(GL_TEXTURE_2D, 0, 0, row, w, n, GL_RGBA, GL_UNSIGNED_BYTE, band);
            }
            Rlgl.DisableTexture();
            return true;
        }
        finally
        {
            NativeMemory.Free(band);
        }
    }

    // A texture of w x h to keep pixels in, copied back texel for pixel; false when the GL gives none.
    private static unsafe bool EnsureTexture(ref Texture2D texture, int w, int h)
    {
        if (texture.Id != 0 && (texture.Width, texture.Height) == (w, h)) return true;
        if (texture.Id != 0) UnloadTexture(texture);
        texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (texture.Id == 0)
        {
            texture = default;
            return false;
        }
        SetTextureFilter(texture, TextureFilter.Point);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return true;
    }

    // While the backdrop shows them, the run's large pictures of their own need not stay on the GPU. Parked
    // once when taken: one drawn whole since (a screenshot) stays until the next, rather than load every frame.
    private void Park(ReadOnlySpan<DrawCommand> run)
    {
        foreach (ref readonly var cmd in run)
        {
            if (cmd.Image?.ActiveSprite?.Handle is not TextureHandle { Parked: false, Pieces: null } handle) continue;
            var t = handle.Texture;
            if (t.Id != 0 && (long)t.Width * t.Height * 4 >= PARK_BYTES) _resources.Park(handle);
        }
    }

    /// <summary>The texture to draw a sprite from, its parked texture loaded again first.</summary>
    private Texture2D TextureOf(TextureHandle handle)
    {
        if (handle.Parked) _resources.Unpark(handle);
        return handle.Texture;
    }

    /// <summary>Whether this GL can copy the target into a texture and draw it back unchanged.</summary>
    private static unsafe bool CopySupported()
    {
        if (_copyLooked) return _readPixels != null;
        _copyLooked = true;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlEntry("glReadPixels");
        _texSubImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)GlEntry("glTexSubImage2D");
        return _readPixels != null && _texSubImage != null;
    }

    // A GL 1.1 entry point, which every desktop's GL library exports by name.
    private static nint GlEntry(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var entry) ? entry : 0;
    }

    /// <summary>
    /// Copies a kept texture, its top-left at (<paramref name="left"/>, <paramref name="top"/>) of the target,
    /// into the current target inside the scissor in force; false when none of it falls there.
    /// </summary>
    private bool CopyKept(Texture2D texture, int left, int top)
    {
        var (x, y, w, h) = _clips[_clipDepth - 1];
        var r = PixelRect.Intersect(new PixelRect(x, y, w, h), new PixelRect(left, top, texture.Width, texture.Height));
        if (r.W <= 0 || r.H <= 0 || !ApplyScissor()) return false;
        Copy(texture, left, top, r.X, r.Y, r.W, r.H);
        if (Recorder is { } rec)
            rec.Add() = new DrawCall { Kind = DrawCallKind.Copy, Texture = texture, Position = new(left, top), X = r.X, Y = r.Y, Width = r.W, Height = r.H };
        return true;
    }

    /// <summary>
    /// Texel for pixel, unblended (untinted, the default shader passes each texel as it is), the texture's
    /// top-left at (<paramref name="left"/>, <paramref name="top"/>) of the target; its rows run from the
    /// bottom, as the GL read them.
    /// </summary>
    internal static void Copy(Texture2D texture, int left, int top, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(texture, new Rectangle(x - left, texture.Height - (y - top) - h, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Frees the backdrop's texture (the renderer's owner closing, or nothing worth keeping); what it parked loads when drawn.</summary>
    internal void ReleaseBackdrop()
    {
        _baked = 0;
        _armedFor = _takeFrom = null;
        if (_backdrop.Id == 0) return;
        UnloadTexture(_backdrop);
        _backdrop = default;
        _backdropSize = default;
    }
}
