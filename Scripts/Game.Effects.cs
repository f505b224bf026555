using Zandova.Engine;

namespace Zandova.Scripts;

// The win effects (lamps, coins, payline cycle) and the payline preview.
public partial class Game
{
    public const int LIGHT_STAGES = 42;
    public const float LIGHT_STEP = 0.15f;
    public const float COIN_STEP = 0.05f;
    public const float PAYLINE_STEP = 0.5f;
    public const float PREVIEW_TIME = 0.3f;

    private static readonly Color PAYLINE_LIT = new(1, 1, 1, 1);
    private static readonly Color PAYLINE_DIM = new(1, 1, 1, 0.3f);

    // Each effect walks its stages in one sequence instead of starting a new sequence per stage:
    // the next stage's first step still runs at the moment the previous stage ends, but a long
    // show allocates nothing while it runs.

    /// <summary>The lamp show from <paramref name="stage"/> on: chase, flash, level, every 0.15 s while the effects run.</summary>
    public IEnumerator<Wait> ShowLightEffect(int stage)
    {
        while (true)
        {
            for (int i = 0; i < _lightImage.Count; i++) _lightImage[i].Enabled = false;
            if (!isRunningEffect) yield break;
            LightStage(stage);
            yield return Wait.Seconds(LIGHT_STEP);
            stage++;
        }
    }

    private void LightStage(int stage)
    {
        // Reduced flashing: every lamp lit and steady for the whole show.
        if (reducedFlashing)
        {
            for (int i = 0; i < _lightImage.Count; i++) _lightImage[i].Enabled = true;
            return;
        }
        int m = stage % LIGHT_STAGES;
        int columns = _lightImage.Count / 3;
        if (m < 12)
        {
            // Chase: one row lit in every column, running top, middle, bottom.
            int row = 2 - stage % 3;
            for (int c = 0; c < columns; c++) _lightImage[3 * c + row].Enabled = true;
        }
        else if (m < 24)
        {
            if (stage % 2 == 0)
                for (int i = 0; i < _lightImage.Count; i++) _lightImage[i].Enabled = true;
        }
        else
        {
            // Level: the n lowest rows, rising to three and falling back.
            int a = stage % 6;
            int rows = Math.Min(a, 6 - a);
            for (int c = 0; c < columns; c++)
                for (int r = 0; r < rows; r++) _lightImage[3 * c + r].Enabled = true;
        }
    }

    /// <summary>The coin shower: one coin into <paramref name="view"/> every 0.05 s until <paramref name="total"/> or the
    /// effects stop; none with reduced motion or reduced flashing.</summary>
    public IEnumerator<Wait> ShowCoins(Element view, int total, int stage)
    {
        // The falling coins are motion, and a shower of them flashes over much of the screen.
        if (reducedMotion || reducedFlashing) yield break;
        while (isRunningEffect && stage < total)
        {
            var coin = new Element(Host, "Coin").AddComponent<Coin>();
            coin.Drop(view, WIN_SIZE.Y * 0.5f, WIN_SIZE.X);
            yield return Wait.Seconds(COIN_STEP);
            stage++;
        }
    }

    /// <summary>
    /// The payline cycle from <paramref name="line"/> on: each winning played line lights for 0.5 s while
    /// its symbols flash; lines without a win pass in the same frame. Once the spin is settled, the first
    /// pass over the last played line clears the switch, after the next winning line has already lit,
    /// so that line shows once more before the cycle ends.
    /// </summary>
    public IEnumerator<Wait> RunPaylineEffect(int line)
    {
        if (!isRunningEffect) yield break;
        bool shown = ShowPaylineIfWon(line);
        while (true)
        {
            if (shown)
            {
                yield return Wait.Seconds(PAYLINE_STEP);
                _paylineImage[line].Color = PAYLINE_DIM;
            }

            // Pass on: lines without a win hand over at once. A full lap without a winning line ends
            // the cycle rather than passing on for ever.
            bool passedLast = false;
            bool goesOn = false;
            int current = line;
            for (int lap = 0; lap < _payline; lap++)
            {
                if (current + 1 == _payline) passedLast = true;
                int next = (current + 1) % _payline;
                if (!isRunningEffect) break;
                if (ShowPaylineIfWon(next))
                {
                    line = next;
                    goesOn = true;
                    break;
                }
                current = next;
            }
            if (passedLast && !isSpinning) isRunningEffect = false;
            if (!goesOn) yield break;
            shown = true;
        }
    }

    private bool ShowPaylineIfWon(int line)
    {
        var marks = _winPosition[line];
        if (marks is null || marks.Length < REEL_COUNT || !(marks[0] > 0 || marks[1] > 0 || marks[2] > 0)) return false;
        var picture = _paylineImage[line];
        picture.Color = PAYLINE_LIT;
        picture.Element.SetAsLastSibling();
        for (int r = 0; r < REEL_COUNT && r < _reelList.Count; r++)
            if (marks[r] > 0) _reelList[r].RunEffect(PAYLINE[line][r] - 1);
        return true;
    }

    /// <summary>The payline preview: the played lines light for 0.3 s, the higher ones in front.</summary>
    public IEnumerator<Wait> HighlightPayline(int lines)
    {
        int count = _paylineImage.Count;
        int lit = Math.Min(lines, count);
        for (int k = 0; k < lit; k++)
        {
            _paylineImage[k].Color = PAYLINE_LIT;
            _paylineImage[k].Element.SetAsLastSibling();
        }
        for (int k = lit; k < count; k++) _paylineImage[k].Color = PAYLINE_DIM;
        yield return Wait.Seconds(PREVIEW_TIME);
        for (int k = 0; k < lit; k++) _paylineImage[k].Color = PAYLINE_DIM;
    }

    public void OnStopEffect() => isRunningEffect = false;
}
