using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// One reel: a column of one cell per strip stop, 85 units apart, scrolled downward every fixed step
/// and stopped with the ordered strip index on the middle row. Reports once when it learns its stop
/// (with the cells still to pass) and once when it has come to rest.
/// </summary>
public class Reel : Component
{
    public const float ITEM_HEIGHT = 85.0f;
    public const float ITEM_TIME = 0.03f;

    // All 32-bit, as the motion is tuned in floats: one cell per ITEM_TIME at full speed.
    public const float FULL_SPEED = 2833.3335f;
    public const float SLOW_SPEED = 170f;
    public const float ACCELERATION = 5666.667f;
    public const float START_SPEED = -600f;

    // The lowest cell goes back to the top once it has sunk to its resting place two rows down.
    private const float RECYCLE_Y = -170f;

    public bool isSpinning;
    public float speed;
    public int stop_at = -1;
    internal int _index;
    internal List<Item> _items = new();
    private Action<int, int>? _reelBroken;
    private Action<int>? _reelStopped;

    public int Index => _index;
    public IReadOnlyList<Item> Items => _items;

    public void InitReel(int i, int[] reel, int shift)
    {
        _index = i;
        _items = new List<Item>(reel.Length);
        int n = reel.Length;
        var resources = Host.Resources;
        for (int c = 0; c < n; c++)
        {
            int s = Wrap(shift - 2 + c, n);
            var cell = new Element(Host, Element.Name + "_" + s);
            var item = cell.AddComponent<Item>();
            item.SetItem(s, reel[s]);
            var image = cell.AddComponent<Image>();
            image.Sprite = resources.LoadSprite("Images/item_" + reel[s]);
            image.SetNativeSize();
            cell.SetParent(Element);
            cell.LocalPosition = new Vector2(0, (c - 2) * ITEM_HEIGHT);
            _items.Add(item);
        }
    }

    public void SetCallback(Action<int, int>? reelBroken, Action<int>? reelStopped)
    {
        _reelBroken = reelBroken;
        _reelStopped = reelStopped;
    }

    public void SpinReel(float delay)
    {
        stop_at = -1;
        StartSequence(StartReel(delay));
    }

    public void StopReel(float delay, int index) => StartSequence(BreakReel(delay, index));

    public IEnumerator<Wait> StartReel(float delay)
    {
        yield return Wait.Seconds(delay);
        StopEffect(0);
        isSpinning = true;
        speed = START_SPEED;
    }

    public IEnumerator<Wait> BreakReel(float delay, int index)
    {
        yield return Wait.Seconds(delay);
        stop_at = index;
        int gap = Wrap(index - _items[2]._index, _items.Count);
        _reelBroken?.Invoke(gap, _index);
    }

    public void RunEffect(int adjust)
    {
        if (!isSpinning) _items[adjust + 2].RunEffect(1);
    }

    public void StopEffect(int adjust) => _items[adjust + 2].StopEffect();

    /// <summary>
    /// A 60 Hz frame holds three or four fixed steps, so the column alone would move 42.5, 42.5, then
    /// 56.7 units a frame at full speed. Drawing it ahead by the time the steps have not covered yet
    /// makes every frame move the same distance; the motion itself stays in the fixed steps.
    /// </summary>
    protected override void Update(in FrameTime time) =>
        Element.DrawOffset = isSpinning ? new Vector2(0, -speed * Host.FixedStepLag) : Vector2.Zero;

    /// <summary>Sensitive code: runs 200 times a second per reel and must not allocate.</summary>
    protected override void FixedUpdate(float dt)
    {
        if (!isSpinning) return;
        int n = _items.Count;
        int d = stop_at < 0 ? n : Wrap(stop_at - _items[2]._index, n);
        float a = dt * ACCELERATION;

        if (d == 0)
        {
            for (int c = 0; c < n; c++)
            {
                var cell = _items[c].Element;
                cell.LocalPosition = new Vector2(cell.LocalPosition.X, (c - 2) * ITEM_HEIGHT);
            }
            isSpinning = false;
            stop_at = -1;
            _reelStopped?.Invoke(_index);
            return;
        }
        speed = MoveTowards(speed, d <= 2 ? SLOW_SPEED : FULL_SPEED, a);

        // Each cell heads for one pitch below its resting place; a negative step moves it away, upward.
        float g = dt * speed;
        for (int c = 0; c < n; c++)
        {
            var cell = _items[c].Element;
            var p = cell.LocalPosition;
            float target = (c - 3) * ITEM_HEIGHT;
            float dy = target - p.Y;
            if (dy == 0) continue;
            float dist = MathF.Abs(dy);
            cell.LocalPosition = g >= 0 && dist <= g
                ? new Vector2(p.X, target)
                : new Vector2(p.X, p.Y + dy / dist * g);
        }

        var lowest = _items[0];
        if (lowest.Element.LocalPosition.Y <= RECYCLE_Y)
        {
            float top = _items[n - 1].Element.LocalPosition.Y;
            _items.RemoveAt(0);
            _items.Add(lowest);
            lowest.Element.LocalPosition = new Vector2(lowest.Element.LocalPosition.X, top + ITEM_HEIGHT);
        }
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    // Stored or ordered indices outside the strip still land on a real stop.
    private static int Wrap(int value, int n) => ((value % n) + n) % n;
}
