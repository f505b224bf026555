namespace Zandova.Desktop.Cli;

/// <summary>
/// Counts flashes in a run of frames, per pixel: a flash is two opposite changes of relative luminance of
/// at least 0.10 where the darker state is below 0.80, and a pixel's rate is its flashes in the last second
/// of frames. After each frame it knows how much of the screen is over a rate, and the worst so far.
/// </summary>
public sealed class FlashCounter
{
    public const float CHANGE = 0.10f, DARK = 0.80f, LIMIT = 3f;

    private readonly int _pixels;
    private readonly int _window;
    // Per pixel: the highest and lowest luminance since its last change, and which way that change went.
    private readonly float[] _high, _low;
    private readonly sbyte[] _direction;
    // The changes of each of the last second's frames, and each pixel's count over them.
    private readonly bool[][] _changed;
    private readonly byte[] _count;
    private readonly int[] _histogram;
    private int _frames;

    public FlashCounter(int pixels, int framesPerSecond)
    {
        _pixels = pixels;
        _window = framesPerSecond;
        _high = new float[pixels];
        _low = new float[pixels];
        _direction = new sbyte[pixels];
        _changed = new bool[framesPerSecond][];
        for (int i = 0; i < framesPerSecond; i++) _changed[i] = new bool[pixels];
        _count = new byte[pixels];
        _histogram = new int[framesPerSecond + 1];
        _histogram[0] = pixels;
    }

    public int Frames => _frames;
    /// <summary>Each pixel's changes in the worst second (flashes are half of them), when asked to keep them.</summary>
    public byte[]? WorstCounts { get; set; }
    /// <summary>The largest share of the screen over three flashes a second, in any one second.</summary>
    public double WorstShareOverLimit { get; private set; }
    /// <summary>The frame (1-based) that second ended on.</summary>
    public int WorstShareFrame { get; private set; }
    /// <summary>The highest rate a quarter of the screen reached, in flashes a second.</summary>
    public double WorstRateOverQuarter { get; private set; }
    /// <summary>The highest rate one hundredth of the screen reached.</summary>
    public double WorstRateOverHundredth { get; private set; }

    /// <summary>Relative luminance of an sRGB colour of 8-bit channels.</summary>
    public static float Luminance(byte r, byte g, byte b) => 0.2126f * Linear(r) + 0.7152f * Linear(g) + 0.0722f * Linear(b);

    private static readonly float[] LINEAR = MakeLinear();

    private static float[] MakeLinear()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            table[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return table;
    }

    private static float Linear(byte c) => LINEAR[c];

    /// <summary>One frame of 8-bit RGB pixels, rows in any order (the same every frame).</summary>
    public void Add(ReadOnlySpan<byte> rgb)
    {
        if (rgb.Length < _pixels * 3) throw new ArgumentException("a frame has fewer pixels than the counter", nameof(rgb));
        var slot = _changed[_frames % _window];
        for (int p = 0; p < _pixels; p++)
        {
            float l = Luminance(rgb[3 * p], rgb[3 * p + 1], rgb[3 * p + 2]);
            bool change = false;
            if (_frames == 0)
            {
                _high[p] = _low[p] = l;
            }
            else
            {
                if (l > _high[p]) _high[p] = l;
                if (l < _low[p]) _low[p] = l;
                if (_direction[p] <= 0 && l - _low[p] >= CHANGE && _low[p] < DARK)
                {
                    change = true;
                    _direction[p] = 1;
                    _high[p] = l;
                }
                else if (_direction[p] >= 0 && _high[p] - l >= CHANGE && l < DARK)
                {
                    change = true;
                    _direction[p] = -1;
                    _low[p] = l;
                }
            }
            // The frame a second ago leaves the window as this one comes in.
            int before = _count[p], after = before - (slot[p] ? 1 : 0) + (change ? 1 : 0);
            slot[p] = change;
            if (after != before)
            {
                _histogram[before]--;
                _histogram[after]++;
                _count[p] = (byte)after;
            }
        }
        _frames++;
        if (_frames < 2) return;
        // Changes in the last second, halved: flashes. Over three a second is seven changes or more.
        int over = 0, quarter = -1, hundredth = -1, atLeast = 0;
        for (int c = _window; c >= 0; c--)
        {
            atLeast += _histogram[c];
            if (c / 2.0 > LIMIT) over = atLeast;
            if (quarter < 0 && atLeast * 4 >= _pixels) quarter = c;
            if (hundredth < 0 && atLeast * 100 >= _pixels) hundredth = c;
        }
        double share = over / (double)_pixels;
        if (share > WorstShareOverLimit)
        {
            WorstShareOverLimit = share;
            WorstShareFrame = _frames;
            if (WorstCounts is { } keep) _count.CopyTo(keep, 0);
        }
        WorstRateOverQuarter = Math.Max(WorstRateOverQuarter, quarter / 2.0);
        WorstRateOverHundredth = Math.Max(WorstRateOverHundredth, hundredth / 2.0);
    }
}
