using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Speech;

/// <summary>
/// Speech through speech-dispatcher's SSIP: a few text commands over its socket, written on a thread of
/// its own so the frame never waits. The socket is <c>SPEECHD_ADDRESS</c> (<c>unix_socket:PATH</c> or
/// <c>inet_socket:HOST[:PORT]</c>), else <c>$XDG_RUNTIME_DIR/speech-dispatcher/speechd.sock</c>; a missing
/// socket is started as speech-dispatcher's own clients do (<c>speech-dispatcher --spawn</c>). Without a
/// service one line says so and nothing more is tried.
/// </summary>
public sealed class SsipSpeech : ISpeech, IDisposable
{
    public const int DEFAULT_PORT = 6560;
    private const int REPLY_TIMEOUT_MS = 5000;
    private const int MAX_TEXT = 2000;

    private readonly SsipAddress _address;
    private readonly ILog _log;
    private readonly bool _spawn;
    private readonly string _language;
    private readonly BlockingCollection<(string Text, bool Interrupt)> _queue = new();
    private readonly Thread _thread;
    private Socket? _socket;
    private StreamReader? _reader;
    private volatile bool _failed;

    public SsipSpeech(SsipAddress address, ILog log, bool spawn = true, string language = Texts.ENGLISH)
    {
        _address = address;
        _language = VoiceLanguage(language);
        _log = log;
        _spawn = spawn;
        _thread = new Thread(Run) { IsBackground = true, Name = "speech" };
        _thread.Start();
    }

    /// <summary>The service this machine's environment names.</summary>
    public static SsipSpeech FromEnvironment(Func<string, string?> environment, ILog log, string language = Texts.ENGLISH) =>
        new(SsipAddress.From(environment), log, spawn: string.IsNullOrEmpty(environment("SPEECHD_ADDRESS")), language);

    /// <summary>The code voices know a game language by: "zh" for simplified Chinese, the rest as they are.</summary>
    public static string VoiceLanguage(string language) => language == "zh-Hans" ? "zh" : language;

    public void Speak(string text, bool interrupt)
    {
        if (_failed || _queue.IsAddingCompleted) return;
        // What waits unsaid is stale once a line interrupts it.
        if (interrupt) while (_queue.TryTake(out _)) { }
        _queue.Add((text, interrupt));
    }

    private void Run()
    {
        try
        {
            foreach (var (text, interrupt) in _queue.GetConsumingEnumerable())
            {
                if (_failed) continue;
                try
                {
                    if (_socket is null) Connect();
                    if (interrupt) Command("CANCEL self");
                    Expect(Command("SPEAK"), 230);
                    Expect(Command(Escape(text) + "\r\n."), 225);
                }
                catch (Exception e) when (e is IOException or SocketException or SsipException or ObjectDisposedException)
                {
                    _failed = true;
                    _log.Info($"speech: no speech service at {_address} ({e.Message}); the game goes on without speech");
                    Close();
                }
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Connect()
    {
        if (_address.Path is { } path && !File.Exists(path) && _spawn) Spawn(path);
        var socket = _address.Path is { } unix
            ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
            : new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.ReceiveTimeout = REPLY_TIMEOUT_MS;
        socket.SendTimeout = REPLY_TIMEOUT_MS;
        try
        {
            if (_address.Path is { } p) socket.Connect(new UnixDomainSocketEndPoint(p));
            else socket.Connect(_address.Host!, _address.Port);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        _socket = socket;
        _reader = new StreamReader(new NetworkStream(socket, ownsSocket: false), new UTF8Encoding(false));
        string user = Environment.UserName.Replace(':', '_').Replace(' ', '_');
        Expect(Command("SET self CLIENT_NAME " + (user.Length > 0 ? user : "player") + ":zandova:main"), 208);
        Expect(Command("SET self PRIORITY text"), 202);
        // A service without a voice for the language still speaks, in its default voice.
        var reply = Command("SET self LANGUAGE " + _language);
        if (!reply.StartsWith('2')) _log.Info($"speech: the speech service has no voice for {_language} ({reply}); it speaks in its default voice");
    }

    /// <summary>Starts the user's speech-dispatcher, as its own clients do when its socket is missing.</summary>
    private void Spawn(string socket)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("speech-dispatcher")
            {
                ArgumentList = { "--spawn" },
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
            if (process is null) return;
            process.WaitForExit(REPLY_TIMEOUT_MS);
            for (int i = 0; i < 50 && !File.Exists(socket); i++) Thread.Sleep(100);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Not installed: the connect below says so.
        }
    }

    /// <summary>Sends one command line and reads its reply up to the final line ("NNN text").</summary>
    private string Command(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\r\n");
        _socket!.Send(bytes);
        while (true)
        {
            var reply = _reader!.ReadLine() ?? throw new IOException("the speech service closed the connection");
            if (reply.Length >= 4 && reply[3] == ' ') return reply;
            if (reply.Length < 4 || reply[3] != '-') throw new SsipException("unexpected reply: " + reply);
        }
    }

    private static void Expect(string reply, int code)
    {
        if (!reply.StartsWith(code.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
            throw new SsipException("refused: " + reply);
    }

    /// <summary>One line of text: no line breaks or control characters (which could end the message early),
    /// and a leading dot doubled as the protocol asks.</summary>
    internal static string Escape(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, MAX_TEXT) + 1);
        foreach (char c in text)
        {
            if (b.Length >= MAX_TEXT) break;
            b.Append(char.IsControl(c) ? ' ' : c);
        }
        if (b.Length > 0 && b[0] == '.') b.Insert(0, '.');
        return b.ToString();
    }

    private void Close()
    {
        _reader?.Dispose();
        _socket?.Dispose();
        _reader = null;
        _socket = null;
    }

    public void Dispose()
    {
        if (_queue.IsAddingCompleted) return;
        _queue.CompleteAdding();
        // What is still queued gets a moment to be sent; the voice itself goes on in the service.
        _thread.Join(1000);
        try
        {
            if (_socket is not null && !_failed) Command("QUIT");
        }
        catch (Exception e) when (e is IOException or SocketException or SsipException or ObjectDisposedException)
        {
        }
        Close();
        _queue.Dispose();
    }

    private sealed class SsipException(string message) : Exception(message);
}

/// <summary>Where the speech service listens: a local socket's path, or a host and port.</summary>
public sealed record SsipAddress(string? Path, string? Host, int Port)
{
    /// <summary><c>SPEECHD_ADDRESS</c>, else the user's runtime folder's socket.</summary>
    public static SsipAddress From(Func<string, string?> environment)
    {
        var given = environment("SPEECHD_ADDRESS");
        if (!string.IsNullOrEmpty(given) && Parse(given) is { } parsed) return parsed;
        // Without a runtime folder speech-dispatcher and its clients fall back to the user's cache folder.
        var runtime = environment("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !System.IO.Path.IsPathRooted(runtime))
        {
            var cache = environment("XDG_CACHE_HOME");
            runtime = !string.IsNullOrEmpty(cache) && System.IO.Path.IsPathRooted(cache)
                ? cache
                : System.IO.Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        return new SsipAddress(System.IO.Path.Combine(runtime, "speech-dispatcher", "speechd.sock"), null, 0);
    }

    /// <summary>"unix_socket:PATH" or "inet_socket:HOST[:PORT]"; anything else is null.</summary>
    public static SsipAddress? Parse(string text)
    {
        if (text.StartsWith("unix_socket:", StringComparison.Ordinal))
        {
            var path = text["unix_socket:".Length..];
            return System.IO.Path.IsPathRooted(path) ? new SsipAddress(path, null, 0) : null;
        }
        if (!text.StartsWith("inet_socket:", StringComparison.Ordinal)) return null;
        var rest = text["inet_socket:".Length..];
        int colon = rest.LastIndexOf(':');
        if (colon < 0) return rest.Length > 0 ? new SsipAddress(null, rest, SsipSpeech.DEFAULT_PORT) : null;
        return int.TryParse(rest.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            && port is > 0 and < 65536 && colon > 0
            ? new SsipAddress(null, rest[..colon], port)
            : null;
    }

    public override string ToString() => Path ?? Host + ":" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
