using System.Text;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// A backend centre on 127.0.0.1: reads each "/api" post's action ("A") and parameters ("P") and
/// answers from the test's handler, by default {"P": null}. Sets itself as the game's backend host
/// and puts the centre's statics back when disposed.
/// </summary>
internal sealed class BackendStub : IDisposable
{
    public sealed record Call(string Path, string Action, JObject P, Dictionary<string, string> Form);

    private readonly LocalHttpServer server;
    private readonly List<Call> calls = new();
    private readonly TimeSpan oldTimeout = WebRequest.Timeout;

    /// <summary>The answer to an action: status and body, or null to never answer.</summary>
    public Func<Call, (int, byte[])?> Answer { get; set; } = _ => Ok("null");

    public BackendStub(bool setHost = true)
    {
        server = new LocalHttpServer(Serve);
        OrvaneCenter.ResetForTests();
        if (setHost) ServiceHosts.Override = key => key == ServiceHosts.BackendSetting ? BaseUrl : "";
    }

    public string BaseUrl => server.BaseUrl;

    public IReadOnlyList<Call> Calls { get { lock (calls) return calls.ToList(); } }

    public List<Call> Of(string action) => Calls.Where(c => c.Action == action).ToList();

    /// <summary>A reply carrying <paramref name="payloadJson"/> as "P".</summary>
    public static (int, byte[]) Ok(string payloadJson) => LocalHttpServer.Json("{\"P\":" + payloadJson + "}");

    public static (int, byte[]) Error(string text) => LocalHttpServer.Json("{\"E\":\"" + text + "\"}");

    /// <summary>The bad replies every client must survive, by name.</summary>
    public static (int, byte[])? Bad(string kind) => kind switch
    {
        "malformed" => LocalHttpServer.Json("{\"P\":[[\"diamond\","),
        "not an object" => LocalHttpServer.Json("[1,2,3]"),
        "http 500" => LocalHttpServer.Json("{\"P\":null}", 500),
        "oversized" => (200, Encoding.ASCII.GetBytes("{\"P\":\"" + new string('x', 20 * 1024 * 1024) + "\"}")),
        "reset" => throw new IOException("connection reset by the test"),
        "time-out" => null,
        _ => throw new ArgumentException(kind),
    };

    public static readonly string[] BadKinds = ["malformed", "not an object", "http 500", "oversized", "reset", "time-out"];

    private (int, byte[])? Serve(LocalHttpServer.Request r)
    {
        var form = r.Form();
        var call = new Call(r.Path, form.GetValueOrDefault("A", ""), JObject.OptParse(form.GetValueOrDefault("P", "")), form);
        lock (calls) calls.Add(call);
        return Answer(call);
    }

    public void Dispose()
    {
        ServiceHosts.Override = null;
        WebRequest.Timeout = oldTimeout;
        OrvaneCenter.ResetForTests();
        OrvaneCenter.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        server.Dispose();
    }
}

/// <summary>A fixed application description.</summary>
internal sealed class FixedOrvaneConfig : IOrvaneConfig
{
    public string AppID { get; init; } = "0123456789ABCDEF0123456789ABCDEF";
    public string UDID { get; init; } = "device-1";
    public string PkgType { get; init; } = "desktop";
    public string PkgVersion { get; init; } = "23.0";
    public JObject? DeviceInfo { get; init; } = new() { ["os"] = "Linux" };
}
