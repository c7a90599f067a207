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

    /// <summary>Redirects followed at most per request.</summary>
    public const int MaxRedirects = 5;

    private static readonly HashSet<string> warnedHosts = new(StringComparer.OrdinalIgnoreCase);

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        // Redirects are followed by hand: a POST must not be re-sent to another host.
        AllowAutoRedirect = false,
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

    /// <summary>
    /// POSTs the fields form-encoded; <paramref name="onDone"/> runs on the main thread. Fields named in
    /// <paramref name="privateFields"/> (a device id) are left out when the address is plain http to
    /// another machine, where anyone on the way could read them.
    /// </summary>
    public static void PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, Action<WebResult> onDone,
        int maxBytes = MaxReplyBytes, IReadOnlyCollection<string>? privateFields = null)
    {
        var fields = form.ToList();
        if (privateFields is { Count: > 0 } && Uri.TryCreate(url, UriKind.Absolute, out var target) && IsInsecure(target))
            fields.RemoveAll(f => privateFields.Contains(f.Key));
        Start(url, onDone, ct => Send(HttpMethod.Post, new Uri(url), () => new FormUrlEncodedContent(fields), maxBytes, ct));
    }

    /// <summary>GETs the address; <paramref name="onDone"/> runs on the main thread.</summary>
    public static void Get(string url, Action<WebResult> onDone, int maxBytes = MaxReplyBytes) =>
        Start(url, onDone, ct => Send(HttpMethod.Get, new Uri(url), null, maxBytes, ct));

    /// <summary>Plain http to anything but this machine: readable and changeable on the way.</summary>
    public static bool IsInsecure(Uri uri) => uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback;

    private static void Start(string url, Action<WebResult> onDone, Func<CancellationToken, Task<WebResult>> run)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var world = World.Current ?? throw new InvalidOperationException("web request outside a running world");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            WebRunner.For(world).Add(Task.FromResult(new WebResult(false, null, "bad address: " + url)), onDone);
            return;
        }
        if (IsInsecure(uri))
            lock (warnedHosts)
                if (warnedHosts.Add(uri.Authority)) Log.Warning($"[WebRequest] {uri.Authority} is plain http: insecure, private fields are not sent to it");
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

    private static async Task<WebResult> Send(HttpMethod method, Uri uri, Func<HttpContent>? body, int maxBytes, CancellationToken ct)
    {
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(method, uri) { Content = body?.Invoke() };
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
            {
                if (hop >= MaxRedirects) return new WebResult(false, null, $"more than {MaxRedirects} redirects", response.StatusCode);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    return new WebResult(false, null, "redirect to a non-web address refused: " + next.Scheme, response.StatusCode);
                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    return new WebResult(false, null, "redirect from https to plain http refused", response.StatusCode);
                if (method == HttpMethod.Post)
                {
                    // The form may carry private fields: it goes to the host it was meant for or nowhere.
                    if (!string.Equals(next.Host, uri.Host, StringComparison.OrdinalIgnoreCase) || next.Port != uri.Port)
                        return new WebResult(false, null, $"redirect of a POST from {uri.Authority} to {next.Authority} refused", response.StatusCode);
                    if (response.StatusCode is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
                    {
                        method = HttpMethod.Get;
                        body = null;
                    }
                }
                uri = next;
                continue;
            }
            return await Read(response, maxBytes, ct).ConfigureAwait(false);
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static async Task<WebResult> Read(HttpResponseMessage response, int maxBytes, CancellationToken ct)
    {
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

    private readonly List<(Task<WebResult> Task, Action<WebResult> Done)> ready = new();
    private Predicate<(Task<WebResult> Task, Action<WebResult> Done)>? takeFinished;

    protected override void Update()
    {
        if (running.Count == 0) return;
        // One look at each task decides both whether it is delivered and whether it leaves the list,
        // so a task that completes during this frame is delivered next frame, never dropped.
        takeFinished ??= r =>
        {
            if (!r.Task.IsCompleted) return false;
            ready.Add(r);
            return true;
        };
        running.RemoveAll(takeFinished);
        foreach (var (task, done) in ready)
        {
            var result = task.IsCompletedSuccessfully ? task.Result : new WebResult(false, null, task.Exception?.GetBaseException().Message ?? "cancelled");
            try { done(result); }
            catch (Exception e) { Log.Exception(e); }
        }
        ready.Clear();
    }
}
