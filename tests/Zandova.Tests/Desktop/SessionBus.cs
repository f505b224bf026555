using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Zandova.Tests.Desktop;

/// <summary>A test that needs dbus-daemon; skipped with a message where it is not installed.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        if (SessionBus.DAEMON is null) Skip = "dbus-daemon is not installed (bash .ci/run installs the dbus package).";
    }
}

/// <summary>
/// A private session bus: its own dbus-daemon on a socket in a temporary folder, killed on dispose, with
/// an optional stand-in for the desktop's notification daemon.
/// </summary>
public sealed class SessionBus : IDisposable
{
    public static readonly string? DAEMON = File.Exists("/usr/bin/dbus-daemon") ? "/usr/bin/dbus-daemon" : null;

    private readonly string _dir = Directory.CreateTempSubdirectory("zandova-bus-").FullName;
    private readonly Process _daemon;
    private DBusConnection? _server;

    public SessionBus()
    {
        // Under timeout(1) where there is one, so a daemon whose test died stops on its own.
        bool bounded = File.Exists("/usr/bin/timeout");
        var info = new ProcessStartInfo(bounded ? "/usr/bin/timeout" : DAEMON!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (bounded) { info.ArgumentList.Add("120"); info.ArgumentList.Add(DAEMON!); }
        foreach (var a in (string[])["--session", "--nofork", "--print-address=1", $"--address=unix:path={_dir}/bus"])
            info.ArgumentList.Add(a);
        _daemon = Process.Start(info)!;
        var line = _daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
            throw new InvalidOperationException("dbus-daemon did not print its address");
        Address = line.Result.Trim();
    }

    public string Address { get; }
    public FakeNotificationServer? Server { get; private set; }

    /// <summary>Claims org.freedesktop.Notifications on this bus with a recorder that answers like a daemon.</summary>
    public async Task<FakeNotificationServer> StartServerAsync()
    {
        _server = new DBusConnection(Address);
        await _server.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Server = new FakeNotificationServer();
        _server.AddMethodHandler(Server);
        await _server.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).WaitAsync(TimeSpan.FromSeconds(10));
        return Server;
    }

    /// <summary>
    /// The daemon's ActionInvoked signal, as sent when the player clicks a bubble: to <paramref name="destination"/>
    /// (the program that showed it), or to everyone on the bus when null.
    /// </summary>
    public void InvokeAction(uint id, string key, string? destination)
    {
        var server = _server ?? throw new InvalidOperationException("StartServerAsync first");
        using var writer = server.GetMessageWriter();
        writer.WriteSignalHeader(destination, "/org/freedesktop/Notifications", "org.freedesktop.Notifications", "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(key);
        Assert.True(server.TrySendMessage(writer.CreateMessage()), "the signal was not sent");
    }

    public void Dispose()
    {
        _server?.Dispose();
        if (!_daemon.HasExited) { _daemon.Kill(entireProcessTree: true); _daemon.WaitForExit(5000); }
        _daemon.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>What a notification daemon was sent.</summary>
public sealed record NotifyCall(string AppName, uint ReplacesId, string AppIcon, string Summary, string Body, string[] Actions,
    Dictionary<string, VariantValue> Hints, int ExpireTimeout);

public enum NotifyAnswer { Id, Error, Silent }

public sealed class FakeNotificationServer : IPathMethodHandler
{
    private uint _next = 1;
    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;
    public ConcurrentQueue<NotifyCall> Notified { get; } = new();
    public ConcurrentQueue<uint> Closed { get; } = new();
    /// <summary>The bus name of the program that last asked for a bubble.</summary>
    public string? LastSender { get; private set; }
    /// <summary>How it answers Notify: as a daemon does, with an error, or not at all (a stopped daemon).</summary>
    public NotifyAnswer Answer { get; set; }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.MemberAsString == "Notify") LastSender = request.SenderAsString;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") return default;
        switch ((request.MemberAsString, request.SignatureAsString))
        {
            case ("Notify", "susssasa{sv}i"):
            {
                var r = request.GetBodyReader();
                var call = new NotifyCall(r.ReadString(), r.ReadUInt32(), r.ReadString(), r.ReadString(), r.ReadString(),
                    r.ReadArrayOfString(), r.ReadDictionaryOfStringToVariantValue(), r.ReadInt32());
                Notified.Enqueue(call);
                // A handler that returns without replying gets an error sent for it: hold the call instead.
                if (Answer == NotifyAnswer.Silent) return new ValueTask(Task.Delay(TimeSpan.FromSeconds(10)));
                if (Answer == NotifyAnswer.Error)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.Failed", "the daemon is failing");
                    break;
                }
                uint id = call.ReplacesId != 0 ? call.ReplacesId : _next++;
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case ("CloseNotification", "u"):
            {
                Closed.Enqueue(request.GetBodyReader().ReadUInt32());
                using var writer = context.CreateReplyWriter(null!);
                context.Reply(writer.CreateMessage());
                break;
            }
        }
        return default;
    }
}
