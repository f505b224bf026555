using System.Globalization;
using Xunit.Abstractions;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Tests.Advertising;
using Zandova.Tests.Cli;

namespace Zandova.Tests.Soak;

/// <summary>
/// Every popup of the machine opened and closed a thousand times in all, with the desktop's house-ad
/// network answering and its full-window ad between screens closed each time too: the tree comes back to
/// the same elements after every close and the managed heap stays where it was.
/// </summary>
[Collection(nameof(SoakCollection))]
public class PopupSoakTests(ITestOutputHelper output)
{
    private const int OPENS = 1000;
    private const long HEAP_GROWTH_LIMIT = 1024 * 1024;

    private static int Count(Element e)
    {
        int n = 1;
        foreach (var c in e.Children) n += Count(c);
        return n;
    }

    [Fact]
    public void A_thousand_popups_opened_and_closed_leave_the_tree_and_the_heap_as_they_were()
    {
        var dir = Directory.CreateTempSubdirectory("zandova-soak-").FullName;
        try
        {
            // Consent given, so the ads between screens show; closable at once.
            AtomicFile.WriteAllBytes(Path.Combine(dir, ConsentStore.FILE_NAME), ConsentStore.Encode(ConsentAnswer.Consented));
            using var run = new HouseAdsRun(dir, new HouseAdSettings { CloseAfterSeconds = 0 });
            var game = run.Game;
            var popups = new (string Name, Action Open)[]
            {
                ("free credits", game.ShowFreeCredits), ("options", game.ShowSettings), ("pay table", game.ShowPayTable),
                ("review", () => game.ShowReview(true)), ("alert", () => game.ShowAlert(game.gameView!, "T", "B", "OK", null)),
            };
            run.Frames(120);
            int baseline = Count(run.Host.Scene);
            long heapAtStart = 0;
            int ads = 0;
            for (int i = 0; i < OPENS; i++)
            {
                var (name, open) = popups[i % popups.Length];
                open();
                run.Frames(40);
                Assert.True(Count(run.Host.Scene) > baseline, $"{name} did not open");
                // Esc closes the popup, then the ad it asked for between screens.
                bool sawAd = false;
                for (int k = 0; k < 3 && Count(run.Host.Scene) != baseline; k++)
                {
                    sawAd |= run.Network.Showing is not null;
                    run.Host.PressKey(Key.Escape);
                    run.Frames(30);
                }
                if (sawAd) ads++;
                Assert.True(Count(run.Host.Scene) == baseline, $"after {name} (open {i + 1}) the tree has {Count(run.Host.Scene)} elements, not {baseline}");
                run.Log.Lines.Clear();
                if (i == popups.Length * 10 - 1) heapAtStart = GC.GetTotalMemory(forceFullCollection: true);
            }
            long heapAtEnd = GC.GetTotalMemory(forceFullCollection: true);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{OPENS} opens, {ads} ads between screens: {baseline} elements before and after each; heap {heapAtStart / 1024} KB after 50 opens, {heapAtEnd / 1024} KB at the end"));
            Assert.True(ads > OPENS / 10, $"only {ads} ads between screens showed");
            Assert.True(heapAtEnd - heapAtStart < HEAP_GROWTH_LIMIT,
                $"the heap grew by {(heapAtEnd - heapAtStart) / 1024} KB over {OPENS - 50} opens");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
