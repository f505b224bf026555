using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Desktop.Cli;

/// <summary>
/// The simulator's spin loop. It plays exactly the game's rules and draws exactly the game's stream, but a
/// spin's whole outcome comes from one table entry per stop triple, filled once by the game's own
/// evaluation, and the draws come from a generator held in a local. The game's spin, with its per-line
/// win records, stays as it is.
/// </summary>
public sealed class FastSpins
{
    private const int N = Game.STRIP_LENGTH;
    private const int TYPES = 8;

    // Per stop triple (s1 * 26 + s2) * 26 + s3: the spin's win << 8 | the index of its line-type counts.
    private readonly int[] _entries;
    // Per index: how many played lines won with each type, 8 counts.
    private readonly int[] _typeCounts;

    public FastSpins(int lines)
    {
        var game = SimulateCommand.NewMachine(0, lines, 0);
        Lines = lines;
        Stake = game.Stake;
        BaseChance = game.LUCKY_BASE;
        StreakChance = game.LUCKY_BASE + game.LUCKY_BONUS;
        // The spin loop has them as constants.
        if (BaseChance != 35 || StreakChance != 65) throw new InvalidOperationException("the lucky chances changed: update the spin loop");
        _entries = new int[N * N * N];
        var classes = new Dictionary<long, int>();
        var counts = new List<int>();
        Span<int> byType = stackalloc int[TYPES];
        for (int s1 = 0; s1 < N; s1++)
        for (int s2 = 0; s2 < N; s2++)
        for (int s3 = 0; s3 < N; s3++)
        {
            game._reelIndex[0] = s1;
            game._reelIndex[1] = s2;
            game._reelIndex[2] = s3;
            game._win = 0;
            game.BuildWindow();
            game.GetWin();
            byType.Clear();
            for (int k = 0; k < lines; k++) byType[game._winType[k]]++;
            // Nine lines at most: a count fits four bits, so the eight counts make one key.
            long key = 0;
            for (int t = 0; t < TYPES; t++) key |= (long)byType[t] << (4 * t);
            if (!classes.TryGetValue(key, out int index))
            {
                index = classes.Count;
                classes.Add(key, index);
                for (int t = 0; t < TYPES; t++) counts.Add(byType[t]);
            }
            _entries[(s1 * N + s2) * N + s3] = game._win << 8 | index;
        }
        if (classes.Count > CLASS_SLOTS) throw new InvalidOperationException("more line-type mixes than an entry can index");
        _typeCounts = counts.ToArray();
    }

    public int Lines { get; }
    public int Stake { get; }
    public int BaseChance { get; }
    public int StreakChance { get; }

    /// <summary>What one stream of spins adds up to.</summary>
    public sealed class Tally
    {
        public long Played, Won, Hits, StreakSpins, StreakWon, StreakHits;
        public long Credit;
        public bool StoppedEarly;
        public readonly long[] LineWinsByType = new long[TYPES];
    }

    /// <summary>
    /// One player's run from a fresh start (no streak, no spins counted): the very spins
    /// <c>Game.TryPlaySpin</c> would play from the same stream, stopping when the credit cannot pay the stake.
    /// </summary>
    public Tally Play(ref SeedStream random, long spins, long credit)
    {
        var tally = new Tally();
        // Spins counted per stop triple, base spins first, then streak spins: every total comes from these
        // after the loop, so a spin only draws, looks its win up, pays it and counts itself.
        var perTriple = new long[2 * TRIPLES];
        var player = new Player { Random = random, Credit = credit };
        for (long done = 0; done < spins && !tally.StoppedEarly; done += CHUNK)
            PlayChunk(ref player, (int)Math.Min(CHUNK, spins - done), tally, perTriple);
        random = player.Random;
        tally.Credit = player.Credit;
        var perClass = new long[2 * CLASS_SLOTS];
        for (int t = 0; t < TRIPLES; t++)
        {
            long plain = perTriple[t], streak = perTriple[TRIPLES + t];
            if (plain == 0 && streak == 0) continue;
            int entry = _entries[t];
            long win = entry >> 8;
            tally.Won += (plain + streak) * win;
            tally.StreakWon += streak * win;
            perClass[entry & 0xFF] += plain;
            perClass[CLASS_SLOTS + (entry & 0xFF)] += streak;
        }
        for (int slot = 0; slot < perClass.Length; slot++)
        {
            long count = perClass[slot];
            if (count == 0) continue;
            int c = slot % CLASS_SLOTS;
            bool hit = false;
            for (int t = 1; t < TYPES; t++)
            {
                int lines = _typeCounts[c * TYPES + t];
                tally.LineWinsByType[t] += count * lines;
                hit |= lines > 0;
            }
            if (hit) tally.Hits += count;
            if (slot < CLASS_SLOTS) continue;
            tally.StreakSpins += count;
            if (hit) tally.StreakHits += count;
        }
        return tally;
    }

    private const int CLASS_SLOTS = 256;
    private const int TRIPLES = N * N * N;

    // Played in chunks: a method called often is recompiled with what the runtime learnt running it,
    // which one long loop compiled on the fly never is.
    private const int CHUNK = 8192;

    /// <summary>What carries over from one chunk to the next.</summary>
    private struct Player
    {
        public SeedStream Random;
        public long Credit;
        public int LuckyTimer;
        // The game counts spins in 32 bits; so does this, wrap-around included.
        public int SpinCount;
    }

    // Base spins and streak spins run in two copies of the spin with their lucky chance a constant, so
    // neither tests the chance; which copy runs changes only when a streak starts or ends. The tables are
    // read without bounds checks: a stop triple's index is below TRIPLES by construction.
    private void PlayChunk(ref Player player, int spins, Tally tally, long[] perTriple)
    {
        var random = player.Random;
        long credit = player.Credit;
        int luckyTimer = player.LuckyTimer;
        int spinCount = player.SpinCount;
        ref int entries = ref MemoryMarshal.GetArrayDataReference(_entries);
        ref long plainCounts = ref MemoryMarshal.GetArrayDataReference(perTriple);
        ref long streakCounts = ref Unsafe.Add(ref plainCounts, TRIPLES);
        long stake = Stake;
        const int bet = 1;
        int played = 0;
        for (; played < spins; played++)
        {
            if (credit < stake)
            {
                tally.StoppedEarly = true;
                break;
            }
            credit -= stake;
            spinCount++;

            // The lucky streak, in the game's order of draws.
            bool streak;
            if (luckyTimer >= 1)
            {
                luckyTimer--;
                streak = true;
            }
            else
            {
                if (credit < bet * 10) streak = true;
                else if (spinCount < 50 && credit < 1000 && random.Below(100) < 20) streak = true;
                else if (credit < 1000) streak = random.Below(1000) < 5;
                else if (credit < 5000) streak = random.Below(1000) < 4;
                else streak = random.Below(1000) <= 2;
                if (streak) luckyTimer = 7 + (int)random.Below(5) - 1;
            }

            int t;
            if (streak)
            {
                t = Spin(ref random, 65);
                Unsafe.Add(ref streakCounts, t)++;
            }
            else
            {
                t = Spin(ref random, 35);
                Unsafe.Add(ref plainCounts, t)++;
            }
            // Credit and wins are never negative, so a sum past the limit shows as a negative one.
            credit += Unsafe.Add(ref entries, t) >> 8;
            if (credit < 0) credit = long.MaxValue;
        }
        player.Random = random;
        player.Credit = credit;
        player.LuckyTimer = luckyTimer;
        player.SpinCount = spinCount;
        tally.Played += played;
    }

    /// <summary>The stop draws at a lucky chance known when compiled; the table index of the three stops.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Spin(ref SeedStream random, int chance)
    {
        // A lucky draw takes the whole strip (0 to 25), otherwise stops 2 to 24.
        int s1 = random.Below(100) < (uint)chance ? (int)random.Below(N) : 2 + (int)random.Below(N - 3);
        int s2 = random.Below(100) < (uint)chance ? (int)random.Below(N) : 2 + (int)random.Below(N - 3);
        int s3;
        if (random.Below(100) < (uint)chance) s3 = (int)random.Below(N);
        else
        {
            s3 = 2 + (int)random.Below(N - 3);
            if (chance <= 49 && random.Below(100) <= 4) s3 = Game.Nudge(s3, s1);
        }
        return (s1 * N + s2) * N + s3;
    }
}
