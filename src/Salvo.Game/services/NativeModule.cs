namespace Salvo.Game;

/// <summary>
/// The bridge to the device plugin. Its Init completes when the plugin answers the start-up call;
/// the answer's "Config" goes to the client configuration and its "LoginData" to the login module.
/// </summary>
public sealed class NativeModule : BaseModule
{
    /// <summary>The plugin in use; the desktop stand-in unless a host or a test puts another here.</summary>
    public static INativePlugin Plugin { get; set; } = new DesktopNativePlugin();

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        Plugin.Init(content =>
        {
            var answer = JObject.OptParse(content);
            Client.Ins?.Config.SetNativeConfig(answer["Config"].GetObject());
            if (Client.Ins?.Login is { } login) login.LoginData = answer["LoginData"].GetObject();
            cb();
        });
    }

    public void Ready() { }

    public void Destroy() { }

    public string? ToJsonKey() => null;

    public JObject? ToJsonValue() => null;
}
