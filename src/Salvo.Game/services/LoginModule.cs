using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Holds the login data. When the configuration uses the maker's account service, start-up waits
/// here for the automatic login's answer; otherwise Init completes at once.
/// </summary>
public sealed class LoginModule : BaseModule
{
    /// <summary>
    /// Starts the automatic login with the account service's app id and answers with the login result
    /// (null on failure). This build has no account-service client, so the login fails.
    /// </summary>
    public static Action<string, Action<JObject?>> AutoLogin { get; set; } = (_, answer) =>
    {
        Log.Error("[LoginModule] the account service is not available in this build; not signed in");
        answer(null);
    };

    public JObject? LoginData { get; set; }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var config = Client.Ins?.Config;
        if (config is not { UsePellar: true })
        {
            cb();
            return;
        }
        AutoLogin(config.PellarAppID, result =>
        {
            LoginData = result;
            cb();
        });
    }

    public void Ready() { }

    public void Destroy() { }

    public string? ToJsonKey() => null;

    public JObject? ToJsonValue() => null;
}
