using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

/// <summary>
/// The game's controller: play state, machine tables, the main screen and every handler.
/// Its operations are split by concern over the Game.*.cs files.
/// </summary>
public partial class Game : Component
{
    // ---- configuration ------------------------------------------------------------------------
    public const string GAME_TITLE = "ZANDOVA";
    public const string PROJECT_ID = "zandova";
    public const string DEVELOPER_CODE = "quillfen";
    public const string PROJECT_VERSION = "1.2.2";
    public const string APP_ID = "com.quillfen.zandova";
    public const string REVIEW_URL = "market://details?id=com.quillfen.zandova";
    public const string DEVELOPER_URL = "market://search?q=pub:Quillfen Interactive";

    public const string NUMBER_FONT = Palette.NUMBER_FONT;
    public const string COMMON_FONT = Palette.COMMON_FONT;
    public const string TITLE_FONT = Palette.TITLE_FONT;
    public const string BOLD_FONT = Palette.BOLD_FONT;

    // ---- machine constants --------------------------------------------------------------------
    public const int CREDITS = 500;
    public const int HOURLY_REWARD = 30;
    public const int DAILY_REWARD = 300;
    public const int AD_REWARD = 25;
    public const int REEL_COUNT = 3;
    public const int MULTIPLE = 3;
    public const int PAYLINES = 9;
    public const int MAX_BET = 3;

    // ---- machine tables, filled once at start ------------------------------------------------
    public int[][] REEL = [];
    public int[][] PAYLINE = [];
    public int[] PAYOUT = [];
    public int LUCKY_BASE;
    public int LUCKY_BONUS;

    // ---- play state -------------------------------------------------------------------------
    internal long _credit;
    internal int _bet;
    internal int _payline;
    internal int _win;
    internal int _spinCount;
    internal int _luckyTimer;
    internal int[] _reelIndex = new int[REEL_COUNT];
    internal int[][] _reelItem = [[], [], []];
    internal int[][] _winPosition = new int[PAYLINES][];
    internal int[] _winType = new int[PAYLINES];
    internal int[] _winPayline = new int[PAYLINES];
    internal int[] _reelStatus = new int[REEL_COUNT];
    internal DateTime _hourlyDate;
    internal DateTime _dailyDate;

    // ---- screen metrics, computed at creation -----------------------------------------------
    // Per controller rather than static, so parallel hosts never share them.
    public Vector2 SAFE_SIZE;
    public Vector2 SAFE_POSITION;
    public Vector2 WIN_SIZE;
    public float BANNER_HEIGHT;

    // ---- sounds, supplied by the scene --------------------------------------------------------
    public AudioClip? buttonSound;
    public AudioClip? stopSound;
    public AudioClip? winSound;
    public AudioClip? loseSound;
    public AudioClip? creditSound;
    public AudioClip?[] reelSound = [];
    public IAudioSource? audioSource;
    public IAudioSource? reelSource;

    // ---- views and flags ----------------------------------------------------------------------
    public Element? gameView;
    public Element? freeView;
    public Element? bannerView;
    public bool isSound;
    public bool isReview;
    public bool isSpinning;
    public bool isRunningEffect;
    public bool isGetReward;
    public bool isBanner;
    /// <summary>The hourly and daily free credits are collectable; false at every start.</summary>
    public bool isHourly;
    public bool isDaily;
    public string[] achievementID;

    // ---- main screen references ---------------------------------------------------------------
    internal List<Reel> _reelList = new(REEL_COUNT);
    internal List<Image> _lightImage = new(12);
    internal List<Image> _paylineImage = new(PAYLINES);
    public Text? betNumber;
    public Number? winNumber;
    public Number? creditNumber_main;
    public Number? creditNumber_free;
    public Blink? blinkEffect;

    // ---- services -------------------------------------------------------------------------------
    /// <summary>Random draws of the rules; the host's source unless a simulator sets its own.</summary>
    internal IRandom _random = null!;

    public Game()
    {
        achievementID =
        [
            GPGames.achievement_triple_diamond,
            GPGames.achievement_seven,
            GPGames.achievement_triple_bar,
            GPGames.achievement_double_bar,
            GPGames.achievement_single_bar,
        ];
    }
}
