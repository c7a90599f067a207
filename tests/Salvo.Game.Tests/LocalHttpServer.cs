/*
 * Gives the web client tests a real socket to talk to. The constructor starts listening and hands
 * the accept loop to the thread pool; each connection is then served by a task of its own, which
 * reads one request, records it, asks the handler for an answer and closes. The recorded list is
 * shared between those tasks and the test, so it is touched only under its lock. Replies.Until is
 * the game's side of the exchange, running frames until the reply has taken effect.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Salvo.Game.Tests;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the web client tests: answers each request from a
/// handler (status, body), or never answers when the handler returns null; records every request.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, string ContentType, string Body)
    {
        /// <summary>
        /// Splits at the first '=' only, so "a=b=c" gives "b=c" for "a", and a name without '='
        /// gives an empty text. A name sent twice throws.
        /// </summary>
        public Dictionary<string, string> Form() =>
            Body.Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('=', 2))
                .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p.Length > 1 ? p[1] : ""));
    }

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Request> requests = new();
    /// <summary>
    /// Runs on a thread pool thread, possibly for several requests at once, so state it shares with
    /// the test needs its own protection.
    /// </summary>
    private readonly Func<Request, (int Status, byte[] Body)?> handler;

    /// <summary>Extra header lines of a reply (e.g. "Location: ..."), by request.</summary>
    public Func<Request, string?>? Headers { get; init; }

    public LocalHttpServer(Func<Request, (int Status, byte[] Body)?> handler, IPAddress? address = null)
    {
        this.handler = handler;
        // Port 0 lets the system pick a free one. Listening starts before the constructor returns,
        // so BaseUrl can be read and connected to at once.
        listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public static (int, byte[]) Json(string text, int status = 200) => (status, Encoding.UTF8.GetBytes(text));

    public string BaseUrl => $"http://{((IPEndPoint)listener.LocalEndpoint).Address}:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>
    /// Hands out a copy, so a test can go through it while further requests arrive.
    /// </summary>
    public IReadOnlyList<Request> Requests { get { lock (requests) return requests.ToList(); } }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a request left without an answer does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>
    /// Failures end here without a report: if the handler throws or the request is malformed, the
    /// client just sees the connection close.
    /// </summary>
    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            // Reading the head byte by byte stops exactly at the blank line, so no part of the
            // body is swallowed with it.
            var buf = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buf, stop.Token) == 0) return;
                head.Append((char)buf[0]);
            }
            var lines = head.ToString().Split("\r\n");
            var first = lines[0].Split(' ');
            // Names are lowered for the lookup and cut at the first colon, so a value may hold
            // colons itself.
            var headers = lines.Skip(1).Where(l => l.Contains(':'))
                .ToDictionary(l => l[..l.IndexOf(':')].Trim().ToLowerInvariant(), l => l[(l.IndexOf(':') + 1)..].Trim());
            var length = headers.TryGetValue("content-length", out var cl) ? int.Parse(cl) : 0;
            var body = new byte[length];
            var got = 0;
            // One read may bring only part of the body. Without a Content-Length the body counts
            // as empty.
            while (got < length)
            {
                var n = await stream.ReadAsync(body.AsMemory(got), stop.Token);
                if (n == 0) return;
                got += n;
            }
            var request = new Request(first[0], first[1], headers.GetValueOrDefault("content-type", ""), Encoding.UTF8.GetString(body));
            // Recorded before the handler is asked, so unanswered requests are listed too.
            lock (requests) requests.Add(request);
            var answer = handler(request);
            if (answer == null)
            {
                // Keeps the connection open and silent, as a client timeout needs, until Dispose
                // cancels the wait.
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            var (status, reply) = answer.Value;
            var extra = Headers?.Invoke(request) is { } h ? h + "\r\n" : "";
            var header = $"HTTP/1.1 {status} X\r\nContent-Length: {reply.Length}\r\nContent-Type: application/octet-stream\r\n{extra}Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
            await stream.WriteAsync(reply, stop.Token);
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>Steps a started game until a reply from a local server has been handled.</summary>
internal static class Replies
{
    public static void Until(Func<bool> done, Action frame)
    {
        // The limit is in real time because the reply comes over a real socket; the short sleep
        // leaves the server's threads room to produce it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "no answer in time");
            frame();
            Thread.Sleep(2);
        }
    }
}
