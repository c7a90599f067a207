using System.Net;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>What a web request brought back: the body on success, else the error text.</summary>
public sealed record WebResult(bool Ok, byte[]? Body, string? Error, HttpStatusCode? Status = null)
{
    public string Text => Body == null ? "" : System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>
/// Plain HTTP for the game's services: form posts and downloads with a time-out and a size
/// limit on every request, completed on the main thread of the world that started them.
/// </summary>
public static class WebRequest
{
    /// <summary>How long one request may take, connection and body included.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The largest reply body read from a service; a bigger one fails.</summary>
    public const int MaxReplyBytes = 256 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    static WebRequest()
    {
        Http.DefaultRequestHeaders.UserAgent.ParseAdd(GameInfo.Title + "/1.0");
    }

    /// <summary>POSTs the fields form-encoded; <paramref name="onDone"/> runs on the main thread.</summary>
    public static void PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, Action<WebResult> onDone, int maxBytes = MaxReplyBytes)
    {
        var fields = form.ToList();
        Start(url, onDone, ct => Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) }, maxBytes, ct));
    }

    /// <summary>GETs the address; <paramref name="onDone"/> runs on the main thread.</summary>
    public static void Get(string url, Action<WebResult> onDone, int maxBytes = MaxReplyBytes) =>
        Start(url, onDone, ct => Send(() => new HttpRequestMessage(HttpMethod.Get, url), maxBytes, ct));

    private static void Start(string url, Action<WebResult> onDone, Func<CancellationToken, Task<WebResult>> run)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var world = World.Current ?? throw new InvalidOperationException("web request outside a running world");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            WebRunner.For(world).Add(Task.FromResult(new WebResult(false, null, "bad address: " + url)), onDone);
            return;
        }
        var timeout = Timeout;
        var task = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(timeout);
            try { return await run(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return new WebResult(false, null, "timed out after " + timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"); }
            catch (HttpRequestException e) { return new WebResult(false, null, e.Message, e.StatusCode); }
            catch (IOException e) { return new WebResult(false, null, e.Message); }
        });
        WebRunner.For(world).Add(task, onDone);
    }

    private static async Task<WebResult> Send(Func<HttpRequestMessage> make, int maxBytes, CancellationToken ct)
    {
        using var request = make();
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return new WebResult(false, null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", response.StatusCode);
        if (response.Content.Headers.ContentLength is { } len && len > maxBytes)
            return new WebResult(false, null, $"reply too large ({len} bytes)", response.StatusCode);
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return new WebResult(false, null, $"reply too large (over {maxBytes} bytes)", response.StatusCode);
            buffer.Write(chunk, 0, n);
        }
        return new WebResult(true, buffer.ToArray(), null, response.StatusCode);
    }
}

/// <summary>Hands finished requests back to the main thread of its world, once a frame.</summary>
public sealed class WebRunner : Behaviour
{
    public const string ObjectName = "WebRequests";
    private readonly List<(Task<WebResult> Task, Action<WebResult> Done)> running = new();

    public int Running => running.Count;

    internal static WebRunner For(World world)
    {
        var go = world.Find(ObjectName);
        var runner = go?.GetComponent<WebRunner>();
        if (runner != null) return runner;
        go = world.CreateObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<WebRunner>();
    }

    internal void Add(Task<WebResult> task, Action<WebResult> done) => running.Add((task, done));

    protected override void Update()
    {
        if (running.Count == 0) return;
        var finished = running.Where(r => r.Task.IsCompleted).ToList();
        running.RemoveAll(r => r.Task.IsCompleted);
        foreach (var (task, done) in finished)
        {
            var result = task.IsCompletedSuccessfully ? task.Result : new WebResult(false, null, task.Exception?.GetBaseException().Message ?? "cancelled");
            try { done(result); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
