using Xunit.Abstractions;
using Zandova.Desktop;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Tests.Fakes;
using Zandova.Tests.Support;

namespace Zandova.Tests.Desktop;

/// <summary>Reminders that open the game: the bus the desktop's clients use, the bubble's default action, and a click on it.</summary>
public sealed class ReminderClickTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("unix:path=/run/user/7/bus", "/run/user/9", true, "unix:path=/run/user/7/bus")]
    // Without the variable: the user manager's socket, escaped as a bus address value.
    [InlineData(null, "/run/user/1000", true, "unix:path=/run/user/1000/bus")]
    [InlineData(null, "/tmp/a b%c", true, "unix:path=/tmp/a%20b%25c/bus")]
    [InlineData(null, "/run/user/1000", false, null)]
    // A relative runtime folder is no folder at all.
    [InlineData(null, "run/user/1000", true, null)]
    [InlineData(null, null, true, null)]
    public void The_session_bus_falls_back_to_the_runtime_folders_socket(string? variable, string? runtime, bool socket, string? expected)
    {
        string? Env(string name) => name switch { "DBUS_SESSION_BUS_ADDRESS" => variable, "XDG_RUNTIME_DIR" => runtime, _ => null };
        Assert.Equal(expected, FreedesktopNotifier.SessionBusAddress(Env, path => socket && path == Path.Combine(runtime!, "bus")));
    }

    [BusFact]
    public async Task A_bubble_names_the_game_and_only_a_click_on_one_of_ours_is_reported()
    {
        using var bus = new SessionBus();
        var server = await bus.StartServerAsync();
        int clicks = 0;
        using var notifier = new FreedesktopNotifier(GameApp.IDENTITY.Title, bus.Address, new ListLog())
        {
            DesktopEntry = GameApp.IDENTITY.AppId, Clicked = () => Interlocked.Increment(ref clicks),
        };
        uint id = (await notifier.ShowAsync(new DesktopNotification("🎲Feeling lucky?", "Play", null, null), 0)).GetValueOrDefault();
        var call = Assert.Single(server.Notified);
        Assert.Equal(FreedesktopNotifier.DEFAULT_ACTION, call.Actions[0]);
        Assert.Equal(2, call.Actions.Length);
        Assert.Equal("com.quillfen.zandova", call.Hints["desktop-entry"].GetString());

        // Another program's bubble, and another action of ours: not a click on the game's reminder.
        bus.InvokeAction(id + 100, FreedesktopNotifier.DEFAULT_ACTION, null);
        bus.InvokeAction(id, "snooze", server.LastSender);
        // Ours: broadcast with its id, and sent to us alone.
        bus.InvokeAction(id, FreedesktopNotifier.DEFAULT_ACTION, null);
        bus.InvokeAction(id + 7, FreedesktopNotifier.DEFAULT_ACTION, server.LastSender);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref clicks) < 2 && DateTime.UtcNow < deadline) await Task.Delay(20);
        // Signals from one sender arrive in order: the two before were seen and passed over.
        Assert.Equal(2, Volatile.Read(ref clicks));
    }

    [WindowManagerFact]
    public async Task Clicking_a_reminder_brings_the_minimised_window_forward()
    {
        if (SessionBus.DAEMON is null) return;
        using var bus = new SessionBus();
        var server = await bus.StartServerAsync();
        using var x = new XSession(output);
        x.StartDisplay();
        x.StartWindowManager();
        var data = Path.Combine(x.Root, "game");
        Directory.CreateDirectory(data);
        // Reminders allowed, and one due a minute ago that the game does not own: the window shows it at once.
        var schedule = new NotificationSchedule { Permission = DesktopNotifications.GRANTED };
        schedule.Put(new ScheduledNotification { Id = 4242, Title = "🎲Feeling lucky?", Text = "Play", FireTime = DateTime.Now.AddMinutes(-1) });
        Assert.True(schedule.Save(data, new ListLog()));

        using var game = x.Launch(data, 5, new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });
        Poll.Until(() => !server.Notified.IsEmpty, "the reminder reaching the daemon", TimeSpan.FromSeconds(20));
        var shown = Assert.Single(server.Notified, n => n.Summary == "🎲Feeling lucky?");
        Assert.Equal("com.quillfen.zandova", shown.Hints["desktop-entry"].GetString());

        x.Run("xdotool", $"windowminimize {game.Id}");
        Until(() => !Visible(x, game.Id), "the window was minimised");
        bus.InvokeAction(1, FreedesktopNotifier.DEFAULT_ACTION, server.LastSender);
        Until(() => Visible(x, game.Id) && x.Run("xdotool", "getactivewindow").Trim() == game.Id,
            "the click restored the window and focused it");
        game.Quit();
    }

    private static bool Visible(XSession x, string window) =>
        x.Run("sh", "-c \"xdotool search --onlyvisible --name '^ZANDOVA$' || true\"").Split('\n').Contains(window);

    private static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " (not within 20 s)");
            Thread.Sleep(200);
        }
    }
}
