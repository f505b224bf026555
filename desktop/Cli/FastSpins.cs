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
        // A run sure to stay in the top band throughout never reads its credit, so its wins are added once,
        // after the loop, from the counts. It is short enough that the sum cannot pass the limit.
        bool winsAfter = spins <= 1L << 36 && credit >= TOP_BAND + Stake && credit < FAR_FROM_LIMIT
                         && (credit - TOP_BAND) / Stake >= spins;
        for (long done = 0; done < spins && !tally.StoppedEarly; done += CHUNK)
        {
            int n = (int)Math.Min(CHUNK, spins - done);
            if (winsAfter) PlayChunk<WinsAfter>(ref player, n, tally, perTriple);
            else PlayChunk<WinsCounted>(ref player, n, tally, perTriple);
        }
        random = player.Random;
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
        tally.Credit = winsAfter ? player.Credit + tally.Won : player.Credit;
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

    // From this credit on (after the stake) the streak's start has its one chance, whatever the spin count.
    private const long TOP_BAND = 5000;
    // Below this the credit cannot pass the limit within a chunk, so the top band needs no saturation.
    private const long FAR_FROM_LIMIT = 1L << 62;
    // Spins the careful loop plays before the top band is tried again.
    private const int CAREFUL = 64;

    /// <summary>
    /// A chunk's spins. Most of a long run has credit to spare: while every spin of a stretch is sure to stay
    /// in the top band (wins never take credit away), that stretch reads no credit at all and runs in
    /// <see cref="PlayTopBand"/>; the rest runs in <see cref="PlayCareful"/>, every rule checked.
    /// </summary>
    private void PlayChunk<TWins>(ref Player player, int spins, Tally tally, long[] perTriple) where TWins : struct
    {
        long stake = Stake;
        int left = spins;
        while (left > 0)
        {
            long credit = player.Credit;
            long sure = credit >= TOP_BAND + stake && credit < FAR_FROM_LIMIT ? (credit - TOP_BAND) / stake : 0;
            if (sure >= CAREFUL)
            {
                int n = (int)Math.Min(sure, left);
                int played = PlayTopBand<TWins>(ref player, n, perTriple);
                left -= played;
                // A draw to reject: that spin is played the careful way.
                if (played < n) left -= PlayCareful<TWins>(ref player, 1, perTriple);
            }
            else
            {
                int n = Math.Min(CAREFUL, left);
                int played = PlayCareful<TWins>(ref player, n, perTriple);
                left -= played;
                if (played < n)
                {
                    tally.StoppedEarly = true;
                    break;
                }
            }
        }
        tally.Played += spins - left;
    }

    // Base spins, streak spins and a streak's first spin run in copies of the spin with their lucky chance
    // a constant, so none tests the chance; which copy runs changes only when a streak starts or ends. The
    // tables are read without bounds checks: a stop triple's index is below TRIPLES by construction. The
    // generator is held in a local, so its four words stay in registers.
    private int PlayTopBand<TWins>(ref Player player, int spins, long[] perTriple) where TWins : struct
    {
        var random = player.Random;
        int luckyTimer = player.LuckyTimer;
        ref int entries = ref MemoryMarshal.GetArrayDataReference(_entries);
        ref long counts = ref MemoryMarshal.GetArrayDataReference(perTriple);
        long won = 0;
        int left = spins;
        for (; left > 0; left--)
        {
            var start = random;
            int timer = luckyTimer;
            int t, slot;
            if (luckyTimer >= 1)
            {
                luckyTimer--;
                t = SpinWithoutBranches(ref random, 65);
                slot = TRIPLES + t;
            }
            else if (random.Below(1000) > 2)
            {
                t = SpinWithoutBranches(ref random, 35);
                slot = t;
            }
            else
            {
                luckyTimer = 7 + (int)random.Below(5) - 1;
                t = SpinWithoutBranches(ref random, 65);
                slot = TRIPLES + t;
            }
            if (t < 0)
            {
                // Left to the careful loop, and no call here: a call in the loop would push its values
                // out of registers.
                random = start;
                luckyTimer = timer;
                break;
            }
            Unsafe.Add(ref counts, slot)++;
            if (typeof(TWins) == typeof(WinsCounted)) won += Unsafe.Add(ref entries, t) >> 8;
        }
        int played = spins - left;
        player.Random = random;
        player.LuckyTimer = luckyTimer;
        player.Credit += won - played * (long)Stake;
        player.SpinCount += played;
        return played;
    }

    // Whether the loops add each win to the credit, or leave the wins to be added after the run (the
    // credit they hold is then what is left before any win, which decides the same while the run is sure
    // to stay in the top band). A type argument, so each loop is compiled once for each.
    private struct WinsCounted;
    private struct WinsAfter;

    /// <summary>Spins with every rule of the streak and the credit checked; how many were played.</summary>
    private int PlayCareful<TWins>(ref Player player, int spins, long[] perTriple) where TWins : struct
    {
        var random = player.Random;
        long credit = player.Credit;
        int luckyTimer = player.LuckyTimer;
        int spinCount = player.SpinCount;
        ref int entries = ref MemoryMarshal.GetArrayDataReference(_entries);
        ref long counts = ref MemoryMarshal.GetArrayDataReference(perTriple);
        long stake = Stake;
        const int bet = 1;
        int left = spins;
        for (; left > 0; left--)
        {
            if (credit < stake) break;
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
                else if (credit < TOP_BAND) streak = random.Below(1000) < 4;
                else streak = random.Below(1000) <= 2;
                if (streak) luckyTimer = 7 + (int)random.Below(5) - 1;
            }

            var start = random;
            int t = streak ? SpinWithoutBranches(ref random, 65) : SpinWithoutBranches(ref random, 35);
            if (t < 0)
            {
                random = start;
                t = Spin(ref random, streak ? 65 : 35);
            }
            Unsafe.Add(ref counts, streak ? TRIPLES + t : t)++;
            // Credit and wins are never negative, so a sum past the limit shows as a negative one.
            if (typeof(TWins) == typeof(WinsCounted)) credit += Unsafe.Add(ref entries, t) >> 8;
            if (credit < 0) credit = long.MaxValue;
        }
        player.Random = random;
        player.Credit = credit;
        player.LuckyTimer = luckyTimer;
        player.SpinCount = spinCount;
        return spins - left;
    }

    // The third stop after the nudge, per first stop and third stop.
    private static readonly byte[] NUDGED = BuildNudged();

    private static byte[] BuildNudged()
    {
        var nudged = new byte[N * N];
        for (int s1 = 0; s1 < N; s1++)
        for (int s3 = 0; s3 < N; s3++)
            nudged[s1 * N + s3] = (byte)Game.Nudge(s3, s1);
        return nudged;
    }

    /// <summary>
    /// <see cref="Spin"/> without its branches that go either way at random, which cost a misprediction
    /// about every other reel. A reel's lucky and plain stops come from the same one draw, only its range
    /// depending on the lucky draw, so the range is picked by a mask; the nudge's draw is made either way and
    /// the stream moves past it only on the plain side. Lemire's rejection (a product's low half under the
    /// range), once in millions of draws, is left to the caller: -1, and the spin is played again from its
    /// start with <see cref="Spin"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SpinWithoutBranches(ref SeedStream random, int chance)
    {
        // Below(100) < chance, read off the draw itself: draw * 100 / 2^32 < chance exactly when the draw
        // is under chance * 2^32 / 100, rounded up. The nudge's Below(100) <= 4 likewise.
        uint luckyUnder = (uint)((((ulong)chance << 32) + 99) / 100);
        const uint nudgeUnder = (uint)(((5UL << 32) + 99) / 100);
        // A lucky reel stops anywhere on the strip (0 to 25), a plain one at 2 to 24. Reel by reel, so
        // few values are live at once.
        uint c = random.Next(), v = random.Next();
        int lucky = Under(c, luckyUnder);
        uint n = N - 3 + (uint)(lucky & 3);
        ulong p = Math.BigMul(v, n);
        if (c * 100u < 100 || (uint)p < n) return -1;
        int row = ((int)(p >> 32) + 2 + (lucky & ~1)) * N;

        c = random.Next(); v = random.Next();
        lucky = Under(c, luckyUnder);
        n = N - 3 + (uint)(lucky & 3);
        p = Math.BigMul(v, n);
        if (c * 100u < 100 || (uint)p < n) return -1;
        int s2 = (int)(p >> 32) + 2 + (lucky & ~1);

        c = random.Next(); v = random.Next();
        int lucky3 = Under(c, luckyUnder);
        n = N - 3 + (uint)(lucky3 & 3);
        p = Math.BigMul(v, n);
        if (c * 100u < 100 || (uint)p < n) return -1;
        int s3 = (int)(p >> 32) + 2 + (lucky3 & ~1);
        if (chance <= 49)
        {
            int plain3 = ~lucky3;
            uint w = random.NextWhere((uint)plain3);
            if (w * 100u < 100 && plain3 != 0) return -1;
            int nudge = plain3 & Under(w, nudgeUnder);
            s3 ^= (Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(NUDGED), row + s3) ^ s3) & nudge;
        }
        return (row + s2) * N + s3;
    }

    /// <summary>All ones where <paramref name="x"/> is under <paramref name="limit"/>, else 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Under(uint x, uint limit) => (int)((long)x - limit >> 63);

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
