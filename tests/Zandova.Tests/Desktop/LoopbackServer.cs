/*
 * Serves canned HTTP answers to code under test and records what was asked. A test fills Routes,
 * sends requests to Url(...) and then inspects Requests or Count. AcceptLoop hands each connection
 * to its own Serve task, and one cancellation token ends the loop and the hanging answers alike,
 * on dispose or after a minute.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zandova.Tests.Desktop;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: fixed answers by path, answers that hang, bodies without
/// a length. It stops on its own after <see cref="MaxRequests"/> requests or a minute, and on dispose.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public const int MAX_REQUESTS = 200;

    /// <summary>
    /// Hang sends nothing and holds the connection open; OmitLength leaves out Content-Length, so
    /// the client must read until the connection closes.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, bool Hang = false, bool OmitLength = false)
    {
        public static Reply Text(string body) => new(200, Encoding.UTF8.GetBytes(body));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromMinutes(1));
    private readonly Task _loop;

    public LoopbackServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public ConcurrentDictionary<string, Reply> Routes { get; } = new();
    /// <summary>Paths (with query) in the order they were asked for.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";
    /// <summary>
    /// Matches the recorded text exactly, so a request with a query is counted only if the query is
    /// given too.
    /// </summary>
    public int Count(string path) => Requests.Count(r => r == path);

    private async Task AcceptLoop()
    {
        try
        {
            for (int served = 0; served < MAX_REQUESTS; served++)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a hanging answer does not keep later connections from being
                // accepted.
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        finally
        {
            _listener.Stop();
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on each way out; for a reply without a length this is what marks
        // the end of the body.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
            // Skips the headers up to the blank line; a request body is not read.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
            var path = requestLine.Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
            // Recorded before the answer is sent, so a client that has its reply finds the request
            // here.
            Requests.Enqueue(path);
            var reply = Routes.TryGetValue(path, out var r) ? r : new Reply(404, Encoding.ASCII.GetBytes("not found"));
            if (reply.Hang)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var head = new StringBuilder($"HTTP/1.1 {reply.Status} X\r\nConnection: close\r\n");
            if (!reply.OmitLength) head.Append($"Content-Length: {reply.Body.Length}\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
            await stream.WriteAsync(reply.Body, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancelling first releases the accept and any hanging answers, so the bounded wait for
        // the loop is normally short.
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
