using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The real services server (src/Salvo.Services) as its own process on a free loopback port, with
/// a fresh SQLite data folder, for window tests that point the game's service hosts at it.
/// Redeem codes and products are added through the server's own admin command. Linked into
/// Salvo.Game.Tests too, where the game's own clients talk to it.
/// </summary>
public sealed class ServicesHost : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    /// <summary>"http://127.0.0.1:PORT": the host of all three services.</summary>
    public string BaseUrl { get; }
    public string DataDir { get; }

    public static string DllPath
    {
        get
        {
            var path = Path.GetFullPath(typeof(ServicesHost).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "ServicesDll").Value!);
            if (!File.Exists(path)) throw new FileNotFoundException($"the services server is not built at {path}; build the solution first", path);
            return path;
        }
    }

    private ServicesHost(Process process, string baseUrl, string dataDir)
    {
        this.process = process;
        BaseUrl = baseUrl;
        DataDir = dataDir;
    }

    /// <summary>Starts the server and waits until it answers; <paramref name="settings"/> are extra "Section:Key" values.</summary>
    public static ServicesHost Start(IReadOnlyDictionary<string, string>? settings = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "salvo-services-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
            var psi = Psi("--urls", url, "--data-dir", dataDir);
            foreach (var (k, v) in settings ?? new Dictionary<string, string>()) { psi.ArgumentList.Add("--" + k); psi.ArgumentList.Add(v); }
            var host = new ServicesHost(new Process { StartInfo = psi }, url, dataDir);
            host.process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (host.output) host.output.AppendLine(e.Data); };
            host.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (host.output) host.output.AppendLine(e.Data); };
            host.process.Start();
            host.process.BeginOutputReadLine();
            host.process.BeginErrorReadLine();
            if (host.WaitUntilUp(TimeSpan.FromSeconds(30))) return host;
            var log = host.Output;
            host.Stop(deleteData: false);
            // Another program may have taken the port between the probe and the start.
            if (attempt < 2 && log.Contains("address already in use", StringComparison.OrdinalIgnoreCase)) continue;
            Directory.Delete(dataDir, recursive: true);
            throw new InvalidOperationException("the services server did not start:\n" + log);
        }
    }

    public string Output { get { lock (output) return output.ToString(); } }

    private static ProcessStartInfo Psi(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private bool WaitUntilUp(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit && !process.HasExited)
        {
            try
            {
                if (http.GetAsync(BaseUrl + "/health").GetAwaiter().GetResult().IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Runs an admin command on this server's data folder; returns its output, fails on a non-zero exit.</summary>
    public string Admin(params string[] args)
    {
        using var p = Process.Start(Psi([.. args, "--data-dir", DataDir]))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("admin command took over 60 s: " + string.Join(' ', args));
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"admin command {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>A redeem code worth the given diamonds and coins (either may be 0, not both).</summary>
    public void AddRedeemCode(string code, int diamonds, int coins = 0, string expires = "never")
    {
        var args = new List<string> { "codes", "add", code, "--expires", expires };
        if (diamonds > 0) args.AddRange(["--diamond", diamonds.ToString(CultureInfo.InvariantCulture)]);
        if (coins > 0) args.AddRange(["--coin", coins.ToString(CultureInfo.InvariantCulture)]);
        Admin([.. args]);
    }

    /// <summary>A catalogue product that delivers <paramref name="diamonds"/> diamonds.</summary>
    public void AddProduct(int id, string name, int diamonds, decimal usd, decimal cny, int order = 0) =>
        Admin("products", "add", "--id", id.ToString(CultureInfo.InvariantCulture), "--name", name,
            "--diamonds", diamonds.ToString(CultureInfo.InvariantCulture), "--usd", usd.ToString(CultureInfo.InvariantCulture),
            "--cny", cny.ToString(CultureInfo.InvariantCulture), "--order", order.ToString(CultureInfo.InvariantCulture));

    /// <summary>Presses "Confirm test payment" on an order's sandbox checkout page, as a tester would.</summary>
    public string ConfirmCheckout(string checkoutUrl)
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent([new("action", "pay")]);
        using var reply = http.PostAsync(checkoutUrl, form).GetAwaiter().GetResult();
        reply.EnsureSuccessStatusCode();
        return reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    private void Stop(bool deleteData)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        if (deleteData)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }

    public void Dispose() => Stop(deleteData: true);
}
