using Raylib_cs;
using Zandova.Engine;

namespace Zandova.Desktop.Raylib;

// A card on top of the screen (a popup over the machine) hides all before it, so what shows inside its
// opaque rectangle is the card and what is drawn over it: the same picture frame after frame while the
// screen around and under it moves. Once that has held a while, the rectangle is read back out of the
// target after a frame; later frames copy it back in place and draw everything else only around it.
public sealed partial class RaylibRenderer
{
    /// <summary>Frames the top card and what is over it must look the same before they are kept.</summary>
    internal const int CARD_STEADY_FRAMES = 8;

    /// <summary>A card larger than this share of the canvas is drawn as it is: its texture would cost more memory than the frame saves.</summary>
    internal const int CARD_MAX_SHARE = 2;

    private readonly SteadyRun _top = new();
    private Texture2D _card;
    // Where it goes (target pixels), the target it came from and that target's size: it goes back into no other.
    private PixelRect _cardRect;
    private uint _cardTarget;
    private (int W, int H) _cardSize;
    // This frame: the list the kept card stands for, or the list to take it from once drawn.
    private DrawList? _cardFor;
    private DrawList? _cardFrom;
    private PixelRect _cardCandidate;

    /// <summary>Whether a card is kept as a picture now.</summary>
    public bool HasCard => _card.Id != 0;

    /// <summary>Draws that copied the kept card in place of its commands, since the start.</summary>
    public long CardCopies { get; private set; }

    // Once a frame, with the frame's leading pictures counted: compares the top card and what reaches it with
    // the last frame's, drops the kept picture when they changed, and arms this frame to use or take it.
    private void PrepareCard(DrawList list, Viewport viewport, int lead)
    {
        _viewport = viewport;
        var c = viewport.ToPixelRect(viewport.Canvas);
        var canvas = new PixelRect(c.X, c.Y, c.Width, c.Height);
        var items = list.Items;
        int n = FindCovers(items, canvas);
        // Drawn whole this frame, the list has these covers still.
        _coversFor = list;
        _coversCanvas = canvas;
        // The backdrop's own pictures are kept already; a card past half the canvas is not worth its memory.
        if (n == 0 || _covers[n - 1].Index < lead || Area(_covers[n - 1].Rect) * CARD_MAX_SHARE > Area(canvas))
        {
            _top.Compare(items, 0);
            ReleaseCard();
            return;
        }
        var (index, rect) = _covers[n - 1];
        _top.Compare(items, index, viewport.ToDesign((rect.X, rect.Y, rect.W, rect.H)));
        var size = (viewport.PixelWidth, viewport.PixelHeight);
        if (_card.Id != 0 && (_top.Steady == 0 || rect != _cardRect || size != _cardSize)) ReleaseCard();
        if (_card.Id != 0) _cardFor = list;
        else if (_top.Steady >= CARD_STEADY_FRAMES)
        {
            _cardFrom = list;
            _cardCandidate = rect;
        }
    }

    /// <summary>
    /// The frame is drawn, whole or where it changed, and its target still bound: when the top card has held,
    /// its rectangle is read back now, while the target holds the whole picture.
    /// </summary>
    public void KeepCard(DrawList list, Viewport viewport)
    {
        if (!ReferenceEquals(list, _cardFrom)) return;
        _cardFrom = null;
        var r = _cardCandidate;
        (int W, int H) size = (viewport.PixelWidth, viewport.PixelHeight);
        Rlgl.DrawRenderBatchActive();
        // The target's rows run from the bottom.
        if (!ReadBack(ref _card, r.X, size.H - r.Y - r.H, r.W, r.H, default)) return;
        _cardRect = r;
        _cardSize = size;
        _cardTarget = Rlgl.GetActiveFramebuffer();
    }

    /// <summary>Whether drawing <paramref name="list"/> now copies the kept card in place of what it stands for.</summary>
    private bool UsesCard(DrawList list, Viewport viewport) =>
        _card.Id != 0 && ReferenceEquals(list, _cardFor) && (viewport.PixelWidth, viewport.PixelHeight) == _cardSize
        && Rlgl.GetActiveFramebuffer() == _cardTarget;

    /// <summary>Frees the kept card (it changed or went, or the renderer's owner is closing).</summary>
    internal void ReleaseCard()
    {
        _cardFor = _cardFrom = null;
        if (_card.Id == 0) return;
        Raylib_cs.Raylib.UnloadTexture(_card);
        _card = default;
        _cardRect = default;
        _cardSize = default;
    }
}
