using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// This session at the table: the strip with its time and net position, and the reality check that stops
// play now and then to show how the session stands. Bonuses are apart: the net is won less staked.
public partial class Game
{
    /// <summary>Saved as "True" or "False"; the strip shows unless switched off.</summary>
    public const string SESSION_PANEL = "SessionPanel";
    /// <summary>Minutes between reality checks, one of <see cref="REALITY_CHECK_CHOICES"/>; 0 is off.</summary>
    public const string REALITY_CHECK = "RealityCheckMinutes";
    public static readonly int[] REALITY_CHECK_CHOICES = [0, 15, 30, 60, 120];
    public const int REALITY_CHECK_DEFAULT = 60;

    private static readonly Vector2 REALITY_SIZE = new(540, 620);
    private static readonly Color STRIP_COLOR = new(0.08f, 0.01f, 0.16f, 0.78f);

    // In game time, which runs only while the game does: a clock moved on (or a long sleep) is not play.
    private long _sessionStart;
    private long _nextRealityCheck;
    internal int _sessionSpins;
    internal long _sessionStaked;
    internal long _sessionWon;
    private Element? _sessionStrip;
    private Text? _sessionTime;
    private Text? _sessionNet;
    private long _sessionShownSecond = -1;
    private long _sessionShownNet = long.MinValue;
    // The clock is written into this buffer, so its second allocates nothing.
    private readonly char[] _sessionClock = new char[32];
    private bool? _sessionPanel;
    private int? _realityMinutes;
    private Element? _realityPopup;

    /// <summary>
    /// Reality checks are for a player at the window, so its composition root turns them on; a headless run
    /// (autoplay, the simulator's soak) plays on without them.
    /// </summary>
    public bool RealityChecks { get; set; }

    /// <summary>The reality check's interval in seconds from the environment, for trying it out; it wins over the setting.</summary>
    public TimeSpan? RealityCheckOverride { get; set; }

    /// <summary>Credits won less credits staked this session.</summary>
    public long SessionNet => _sessionWon - _sessionStaked;
    public TimeSpan SessionTime => TimeSpan.FromTicks(Host.Time.Ticks - _sessionStart);
    public bool IsRealityCheckOpen => _realityPopup is { IsDestroyed: false };

    public bool ShowSessionPanel
    {
        get => _sessionPanel ??= ParseBool(SecurityPlayerPrefs.GetString(SESSION_PANEL, "True"), true);
        set
        {
            _sessionPanel = value;
            SecurityPlayerPrefs.SetString(SESSION_PANEL, value ? "True" : "False");
            if (_sessionStrip is not null) _sessionStrip.ActiveSelf = value;
        }
    }

    /// <summary>Minutes between reality checks (0: off); a value not among the choices reads as the default.</summary>
    public int RealityCheckMinutes
    {
        get
        {
            if (_realityMinutes is int m) return m;
            int saved = SecurityPlayerPrefs.GetInt(REALITY_CHECK, REALITY_CHECK_DEFAULT);
            return (int)(_realityMinutes = Array.IndexOf(REALITY_CHECK_CHOICES, saved) >= 0 ? saved : REALITY_CHECK_DEFAULT);
        }
        set
        {
            if (Array.IndexOf(REALITY_CHECK_CHOICES, value) < 0) return;
            _realityMinutes = value;
            SecurityPlayerPrefs.SetInt(REALITY_CHECK, value);
            ScheduleRealityCheck(Host.Time.Ticks);
        }
    }

    /// <summary>The time between checks, or zero when they are off.</summary>
    public TimeSpan RealityCheckInterval =>
        RealityCheckOverride is { } o && o > TimeSpan.Zero ? o : TimeSpan.FromMinutes(RealityCheckMinutes);

    /// <summary>Hours, minutes and seconds, as "1:05:09".</summary>
    public static string FormatSessionTime(TimeSpan t)
    {
        if (t < TimeSpan.Zero) t = TimeSpan.Zero;
        long total = (long)t.TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture, $"{total / 3600}:{total / 60 % 60:00}:{total % 60:00}");
    }

    /// <summary>A signed amount: "+120", "-45", "0".</summary>
    public static string FormatNet(long net) => net > 0 ? "+" + T.Number(net) : T.Number(net);

    private void StartSession()
    {
        _sessionStart = Host.Time.Ticks;
        _sessionSpins = 0;
        _sessionStaked = _sessionWon = 0;
        ScheduleRealityCheck(_sessionStart);
    }

    private void ScheduleRealityCheck(long from)
    {
        var interval = RealityCheckInterval;
        _nextRealityCheck = interval > TimeSpan.Zero ? from + interval.Ticks : long.MaxValue;
    }

    /// <summary>The settlement's part of the session, and the rest of the table that follows each spin.</summary>
    private void NoteSettledSpin()
    {
        _sessionSpins = Utilities.AddSaturated(_sessionSpins, 1);
        _sessionStaked = Utilities.AddSaturated(_sessionStaked, _spinStake);
        _sessionWon = Utilities.AddSaturated(_sessionWon, _win);
        RecordLastSpin();
        CheckAutoSpinStops();
    }

    private void CreateSessionStrip(Element background)
    {
        var strip = Attach(CreateImage("Session", "Images/number_bg", new Vector2(270, 44), STRIP_COLOR, ImageType.Sliced), background,
            SAFE_POSITION + new Vector2(55, SAFE_SIZE.Y / 2 - 50));
        strip.GetComponent<Image>()!.RaycastTarget = false;
        // Two labels: the clock changes every second, the net only when a spin settles.
        _sessionTime = CreatePopupLabel(strip, "Time", BOLD_FONT, "", 22, Color.White, new Vector2(104, 38), new Vector2(-70, 0), LABEL_OUTLINE,
            TextAnchor.MiddleRight);
        _sessionTime.SupportRichText = false;
        _sessionNet = CreatePopupLabel(strip, "Net", BOLD_FONT, "", 22, Color.White, new Vector2(140, 38), new Vector2(60, 0), LABEL_OUTLINE,
            TextAnchor.MiddleLeft);
        _sessionStrip = strip;
        strip.ActiveSelf = ShowSessionPanel;
        ShowSession();
    }

    /// <summary>The strip's text, rewritten only when its second or its net changes.</summary>
    private void ShowSession()
    {
        if (_sessionTime is null || _sessionNet is null || _sessionStrip is not { ActiveSelf: true }) return;
        var t = SessionTime;
        long second = (long)Math.Max(0, t.TotalSeconds);
        if (second != _sessionShownSecond)
        {
            _sessionShownSecond = second;
            WriteSessionTime(second);
        }
        long net = SessionNet;
        if (net == _sessionShownNet) return;
        _sessionShownNet = net;
        string colour = net > 0 ? "#8dff8dff" : net < 0 ? "#ff9a8aff" : "#ffffffff";
        _sessionNet.Content = T["Table.Net"] + " <color=" + colour + ">" + FormatNet(net) + "</color>";
    }

    // By hand: even the span-writing interpolation allocates.
    private void WriteSessionTime(long second)
    {
        var buffer = _sessionClock.AsSpan();
        if (!(second / 3600).TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture) || n + 6 > buffer.Length)
        {
            _sessionTime!.Content = FormatSessionTime(TimeSpan.FromSeconds(second));
            return;
        }
        buffer[n++] = ':';
        TwoDigits(buffer[n..], second / 60 % 60);
        n += 2;
        buffer[n++] = ':';
        TwoDigits(buffer[n..], second % 60);
        _sessionTime!.SetContent(buffer[..(n + 2)]);
    }

    private static void TwoDigits(Span<char> to, long value)
    {
        to[0] = (char)('0' + value / 10);
        to[1] = (char)('0' + value % 10);
    }

    /// <summary>Per frame: the strip, and a due reality check once the machine is free.</summary>
    private void UpdateSession()
    {
        ShowSession();
        if (!RealityChecks || IsRealityCheckOpen || isSpinning || IsBigWinShowing || gameView is null) return;
        if (Host.Time.Ticks < _nextRealityCheck) return;
        ShowRealityCheck();
    }

    public void ShowRealityCheck()
    {
        if (gameView is null || IsRealityCheckOpen) return;
        StopAutoSpin(AutoStop.Interrupted);
        _nextRealityCheck = long.MaxValue;
        var dim = CreateDimLayer(gameView, "RealityCheck", 0.7f);
        _realityPopup = dim;
        var popup = CreatePopupPanel(dim, REALITY_SIZE);
        float top = REALITY_SIZE.Y / 2;
        CreatePopupLabel(popup, "Title", TITLE_FONT, T["Table.RealityTitle"], 46, TITLE_COLOR, new Vector2(460, 70), new Vector2(0, top - 60), LABEL_OUTLINE);
        CreatePopupLabel(popup, "Played", COMMON_FONT, T.Format("Table.RealityPlayed", FormatSessionTime(SessionTime)), 26,
            Color.White, new Vector2(470, 70), new Vector2(0, top - 140), LABEL_OUTLINE);
        (string Name, string Value)[] rows =
        [
            (T["Table.RealitySpins"], T.Number(_sessionSpins)),
            (T["Table.RealityStaked"], T.Number(_sessionStaked)),
            (T["Table.RealityWon"], T.Number(_sessionWon)),
            (T["Table.RealityNet"], FormatNet(SessionNet)),
        ];
        for (int r = 0; r < rows.Length; r++)
        {
            var row = Attach(CreateImage("Row", "Images/number_bg", new Vector2(460, 44), ROW_COLOR, ImageType.Sliced), popup,
                new Vector2(0, top - 210 - 52 * r));
            row.GetComponent<Image>()!.RaycastTarget = false;
            CreatePopupLabel(row, "Name", BOLD_FONT, rows[r].Name, 24, Color.White, new Vector2(260, 40), new Vector2(-90, 0), LABEL_OUTLINE,
                TextAnchor.MiddleLeft);
            CreatePopupLabel(row, "Value", BOLD_FONT, rows[r].Value, 26, PAY_COLOR, new Vector2(170, 40), new Vector2(130, 0), LABEL_OUTLINE,
                TextAnchor.MiddleRight);
        }
        // Esc presses the close button by name: that is keep playing, never quitting.
        var keep = CreatePopupButton(popup, "Close", "Images/bt_green", new Vector2(440, 84), new Vector2(0, -top + 170), OnKeepPlaying);
        CreatePopupLabel(keep, "Label", BOLD_FONT, T["Table.KeepPlaying"], 32, Color.White, new Vector2(400, 70), Vector2.Zero, LABEL_OUTLINE);
        var rest = CreatePopupButton(popup, "Break", "Images/bt_gray", new Vector2(440, 84), new Vector2(0, -top + 70), OnTakeABreak);
        CreatePopupLabel(rest, "Label", BOLD_FONT, T["Table.TakeABreak"], 32, Color.White, new Vector2(400, 70), Vector2.Zero, LABEL_OUTLINE);
    }

    private void OnKeepPlaying()
    {
        PlaySound(buttonSound, 0);
        _realityPopup?.Destroy();
        _realityPopup = null;
        ScheduleRealityCheck(Host.Time.Ticks);
    }

    /// <summary>Saves and quits, as closing the window does.</summary>
    private void OnTakeABreak()
    {
        PlaySound(buttonSound, 0);
        SecurityPlayerPrefs.Save();
        Host.RequestQuit();
    }
}
