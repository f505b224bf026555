/*
 * Checks that a failing save is reported in two places: the notice panel in the game window,
 * driven by a problem set on the test host's preferences, and the result of autoplay, driven by a
 * real store whose folder has been deleted. The panel has to follow the problem both ways,
 * appearing and going away again.
 */
using Zandova.Desktop.Cli;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Zandova.Tests.Storage;

namespace Zandova.Tests.Cli;

/// <summary>A save that fails is said so: in the window while it lasts, and by autoplay's result.</summary>
public class SaveFailureTests
{
    [Fact]
    public void The_window_shows_why_progress_cannot_be_saved_until_a_save_succeeds()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        var notice = game._saveNotice!;
        var panel = t.Host.Find("SaveNoticePanel")!;
        Assert.False(panel.ActiveInHierarchy);

        t.Prefs.SaveProblem = "the disk is full";
        // The notice is checked after a frame has run, since the panel follows the preferences
        // from frame to frame.
        t.Frames(1);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("Progress can't be saved: the disk is full", t.Host.Find("SaveNoticeText")!.GetComponent<Text>()!.Content);
        Assert.Equal(notice.Shown, t.Host.Find("SaveNoticeText")!.GetComponent<Text>()!.Content);
        // Play goes on: the notice takes no tap and covers none of the machine's buttons.
        Assert.NotEqual(panel, t.Host.HitTest(panel.WorldPosition));
        Assert.True(t.Host.IsReachable(game._spinButton!));
        Assert.True(t.Host.IsReachable(game._settingButton!));

        t.Prefs.SaveProblem = null;
        t.Frames(1);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void Autoplay_reports_a_final_save_that_failed()
    {
        using var dir = new TempFolder();
        var data = Path.Combine(dir.Path, "data");
        using var store = new JsonPreferenceStore(data, new ListLog());
        // Deleting the folder after the store has opened makes the saving fail, not the opening.
        Directory.Delete(data);

        var result = AutoplayCommand.Play(store, new ListLog(), 3, 1);

        Assert.Equal(3, result.Played);
        Assert.Equal("the data folder is gone", result.SaveProblem);
    }
}
