using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// The line numbers at both sides of the reels, lit for the lines in play and dimmed for the others, drawn
// above the lamps so 9, 1 and 8, which sit under them, stay readable.
public partial class Game
{
    // Height of each line's number on the left and the right side, line 1 first, where the payline pictures end.
    private static readonly int[] LEFT_TABS = [0, 120, -120, 60, -60, 30, -30, -90, 90];
    private static readonly int[] RIGHT_TABS = [0, 120, -120, -60, 60, 30, -30, -90, 90];
    private const float TAB_X = 300;
    private static readonly Color LINE_NUMBER_LIT = new(1, 1, 1, 1);
    private static readonly Color LINE_NUMBER_DIM = new(0.55f, 0.5f, 0.6f, 0.45f);
    private static readonly Color LINE_OUTLINE_LIT = new(0.1f, 0.02f, 0.15f, 1);
    private static readonly Color LINE_OUTLINE_DIM = new(0, 0, 0, 0.3f);

    internal readonly List<Text> _lineNumbers = new(2 * PAYLINES);

    private void CreateLineNumbers(Element reelArea)
    {
        _lineNumbers.Clear();
        var c = CultureInfo.InvariantCulture;
        for (int side = 0; side < 2; side++)
            for (int k = 0; k < PAYLINES; k++)
            {
                float x = side == 0 ? -TAB_X : TAB_X;
                float y = side == 0 ? LEFT_TABS[k] : RIGHT_TABS[k];
                var text = CreatePopupLabel(reelArea, "LineNumber" + (k + 1).ToString(c), BOLD_FONT, (k + 1).ToString(c), 24, LINE_NUMBER_LIT,
                    new Vector2(30, 30), new Vector2(x, y), LINE_OUTLINE_LIT);
                text.Element.GetComponent<Outline>()!.EffectDistance = new Vector2(2, -2);
                _lineNumbers.Add(text);
            }
        ShowLinesInPlay();
    }

    /// <summary>Lights the numbers of lines 1 to <see cref="_payline"/> and dims the rest.</summary>
    private void ShowLinesInPlay()
    {
        for (int i = 0; i < _lineNumbers.Count; i++)
        {
            bool played = i % PAYLINES < _payline;
            var text = _lineNumbers[i];
            text.Color = played ? LINE_NUMBER_LIT : LINE_NUMBER_DIM;
            text.Element.GetComponent<Outline>()!.EffectColor = played ? LINE_OUTLINE_LIT : LINE_OUTLINE_DIM;
        }
    }

    /// <summary>Whether line <paramref name="line"/> (1-based) shows as played at the reel sides.</summary>
    public bool IsLineNumberLit(int line) => _lineNumbers.Count > 0 && _lineNumbers[line - 1].Color.A > 0.99f;
}
