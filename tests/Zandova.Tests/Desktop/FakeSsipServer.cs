/*
 * Plays the speech daemon's side of SSIP over a Unix socket so tests can check what a client sent.
 * The constructor binds and listens before it starts the thread, so a client may connect as soon
 * as the object exists. Serve takes one client at a time, answers line by line and appends to
 * _heard, which the test thread reads through Heard and WaitForSpeech under the same lock. Dispose
 * ends the loop and removes the socket's folder.
 */
using System.Net.Sockets;
using System.Text;

namespace Zandova.Tests.Desktop;

/// <summary>
/// A speech-dispatcher stand-in on a local socket: answers SSIP as the real one does and records what
/// it was told, each command as sent and each message as "SPEAK text".
/// </summary>
public sealed class FakeSsipServer : IDisposable
{
    private readonly Socket _listener;
    private readonly Thread _thread;
    private readonly List<string> _heard = [];
    /// <summary>
    /// Volatile because Dispose sets it on the test's thread while Serve reads it on its own.
    /// </summary>
    private volatile bool _stopping;

    public FakeSsipServer()
    {
        Folder = Directory.CreateTempSubdirectory("zandova-ssip-").FullName;
        SocketPath = Path.Combine(Folder, "speechd.sock");
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(SocketPath));
        _listener.Listen(4);
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public string Folder { get; }
    public string SocketPath { get; }

    public string[] Heard
    {
        // Copies under the lock, so the caller's array stays fixed while Serve goes on adding.
        get { lock (_heard) return [.. _heard]; }
    }

    /// <summary>Waits until <paramref name="count"/> messages have been spoken (or a few seconds have passed).</summary>
    public string[] WaitForSpeech(int count)
    {
        // Polls 500 times with 10 ms pauses, about five seconds. A timeout does not throw but
        // returns what was heard so far, leaving the failure to the caller's assertion.
        for (int i = 0; i < 500; i++)
        {
            var heard = Heard;
            if (heard.Count(h => h.StartsWith("SPEAK ", StringComparison.Ordinal)) >= count) return heard;
            Thread.Sleep(10);
        }
        return Heard;
    }

    private void Serve()
    {
        try
        {
            while (!_stopping)
            {
                using var client = _listener.Accept();
                using var stream = new NetworkStream(client);
                using var reader = new StreamReader(stream, Encoding.UTF8);
                void Reply(string text)
                {
                    var bytes = Encoding.UTF8.GetBytes(text + "\r\n");
                    stream.Write(bytes);
                }
                for (string? line; (line = reader.ReadLine()) is not null;)
                {
                    if (line == "SPEAK")
                    {
                        Reply("230 OK RECEIVING DATA");
                        // Message lines run up to a lone "."; a leading ".." loses one dot. The
                        // lines "a", "..b", "." are recorded as "SPEAK a\n.b".
                        var text = new StringBuilder();
                        for (string? data; (data = reader.ReadLine()) is not null && data != ".";)
                            text.Append(text.Length > 0 ? "\n" : "").Append(data.StartsWith("..", StringComparison.Ordinal) ? data[1..] : data);
                        // Recorded before the reply, so a client that has read the 225 line finds
                        // its message in Heard.
                        lock (_heard) _heard.Add("SPEAK " + text);
                        Reply("225-17");
                        Reply("225 OK MESSAGE QUEUED");
                        continue;
                    }
                    lock (_heard) _heard.Add(line);
                    if (line.StartsWith("SET self CLIENT_NAME", StringComparison.Ordinal)) Reply("208 OK CLIENT NAME SET");
                    else if (line.StartsWith("SET self PRIORITY", StringComparison.Ordinal)) Reply("202 OK PRIORITY SET");
                    else if (line.StartsWith("SET self LANGUAGE ", StringComparison.Ordinal)) Reply("201 OK LANGUAGE SET");
                    else if (line == "CANCEL self") Reply("213 OK CANCELED");
                    else if (line == "QUIT") { Reply("231 HAPPY HACKING"); break; }
                    else Reply("300 ERR UNKNOWN COMMAND");
                }
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stopping = true;
        // Closing the listener makes a blocked Accept throw, which Serve catches to end. The join
        // is bounded because a client still connected can hold the thread in ReadLine.
        _listener.Dispose();
        _thread.Join(2000);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
