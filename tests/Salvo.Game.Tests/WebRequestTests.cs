/*
 * Checks how the web client delivers replies, follows redirects and withholds private fields over
 * plain http. The first test hands its own tasks to the WebRunner and runs frames while another
 * thread completes them. The tests that send a form go through Post, which runs frames until the
 * callback has fired, and then compare the result with what a local server recorded.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Salvo.Game.Tests;

/// <summary>The web client's delivery of replies to the main thread, its redirects and plain http.</summary>
[Collection(GameStatics.Name)]
public sealed class WebRequestTests : IDisposable
{
    private readonly ClientRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task Every_request_completing_while_the_main_loop_polls_is_delivered_exactly_once()
    {
        const int count = 20_000;
        var runner = WebRunner.For(rig.World);
        var delivered = new int[count];
        var sources = new TaskCompletionSource<WebResult>[count];
        for (int i = 0; i < count; i++)
        {
            // A for loop has one variable for all its closures; without this copy the callbacks
            // would index with its final value, 20,000, which is past the end of the array.
            var n = i;
            // Keeps continuations from running inside SetResult on the completing thread, which
            // would upset its pacing.
            sources[i] = new TaskCompletionSource<WebResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            runner.Add(sources[i].Task, _ => delivered[n]++);
        }
        var ok = new WebResult(true, [], null);
        // Replies trickle in over about a second, so many complete in the middle of a poll.
        var completer = Task.Run(() =>
        {
            var pace = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < count; i++)
            {
                // The wait follows the completion, so reply 10,001 comes no sooner than 500 ms
                // after the start (10,000 times 0.05 ms).
                sources[i].SetResult(ok);
                while (pace.Elapsed.TotalMilliseconds < i * 0.05) Thread.SpinWait(20);
            }
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A completed task still needs a poll to be delivered, so frames go on after the completer
        // ends until nothing is running.
        while (!completer.IsCompleted || runner.Running > 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"{runner.Running} replies still waiting");
            rig.Frame();
        }
        // IsCompleted is also true for a failed task; awaiting it brings out its exception.
        await completer;
        // A zero is a lost reply and a count above one a repeated delivery; checking them apart
        // shows which of the two went wrong.
        Assert.Equal(0, delivered.Count(d => d == 0));
        Assert.Equal(0, delivered.Count(d => d > 1));
    }

    private WebResult Post(string url, params (string, string)[] form)
    {
        WebResult? result = null;
        // Passes the ad client's list of private fields, which the plain http test relies on to
        // have udid held back.
        WebRequest.PostForm(url, form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)), r => result = r,
            privateFields: PellarAds.PrivateFields);
        Replies.Until(() => result != null, () => rig.Frame());
        return result!;
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_post_is_never_redirected_to_another_host(int status)
    {
        using var other = new LocalHttpServer(_ => LocalHttpServer.Json("{}"));
        // Answers with an empty body and a Location on the second server, so following it would
        // carry the form there.
        using var first = new LocalHttpServer(_ => (status, []))
        {
            Headers = _ => "Location: " + other.BaseUrl + "/steal",
        };
        var result = Post(first.BaseUrl + "/ads", ("udid", "device-1"));
        Assert.False(result.Ok);
        Assert.Contains("refused", result.Error);
        // An error alone would not prove that the form stayed back; the second server must have
        // seen no request.
        Assert.Empty(other.Requests);
    }

    [Fact]
    public void A_post_redirected_on_its_own_host_is_sent_again_with_its_form()
    {
        LocalHttpServer? server = null;
        // The Location is relative, so it resolves to the same server. Status 307 asks for the
        // same method and body again, hence the check for a POST that still carries udid.
        server = new LocalHttpServer(r => r.Path == "/old" ? (307, []) : LocalHttpServer.Json("{\"at\":\"new\"}"))
        {
            Headers = r => r.Path == "/old" ? "Location: /new" : null,
        };
        using var _ = server;
        var result = Post(server.BaseUrl + "/old", ("app_id", "a"), ("udid", "device-1"));
        Assert.True(result.Ok, result.Error);
        Assert.Equal("{\"at\":\"new\"}", result.Text);
        var again = server.Requests.Last();
        Assert.Equal(("POST", "/new"), (again.Method, again.Path));
        Assert.Equal("device-1", again.Form()["udid"]);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/x", false)]
    [InlineData("http://localhost/x", false)]
    [InlineData("http://[::1]/x", false)]
    [InlineData("https://ads.example.com/x", false)]
    [InlineData("http://ads.example.com/x", true)]
    [InlineData("http://10.1.2.3:8080/x", true)]
    public void Plain_http_is_insecure_unless_it_stays_on_this_machine(string url, bool insecure)
    {
        Assert.Equal(insecure, WebRequest.IsInsecure(new Uri(url)));
    }

    [Fact]
    public void The_device_id_is_not_sent_over_plain_http_to_another_address()
    {
        // Takes the first IPv4 address of a running interface that is not loopback. The server is
        // on this machine, yet its address looks like another one to the client. With no such
        // address the test fails instead of being skipped.
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        Assert.True(address != null, "this machine has no address but loopback to listen on");
        using var server = new LocalHttpServer(_ => LocalHttpServer.Json("{}"), address);
        var result = Post(server.BaseUrl + "/ads", ("app_id", "a"), ("udid", "device-1"));
        Assert.True(result.Ok, result.Error);
        var form = server.Requests.Single().Form();
        Assert.Equal("a", form["app_id"]);
        // The request still goes out and app_id arrives; only the private field is dropped.
        Assert.False(form.ContainsKey("udid"));

        // The same field sent to a loopback server does arrive, so it is the address that decides.
        using var local = new LocalHttpServer(_ => LocalHttpServer.Json("{}"));
        Post(local.BaseUrl + "/ads", ("udid", "device-1"));
        Assert.Equal("device-1", local.Requests.Single().Form()["udid"]);
    }
}
