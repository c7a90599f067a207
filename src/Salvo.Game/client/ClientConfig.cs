using System.Security.Cryptography;
using System.Text;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The client configuration: build facts from the packaged, enciphered "Config.json", device flags
/// from the native plugin's start-up answer, and feature switches the maker's backend sends later
/// (announced through <see cref="OnChange"/>).
/// </summary>
public sealed class ClientConfig
{
    public const string FileName = "Config.json";
    public const string KeyResource = "DESKey";

    // "Config.json"
    public string? Version;
    public int VersionCode;
    public bool TVMode;
    public bool Log;
    public bool ShowFPS;
    // backend
    public bool SupportIAP;
    public bool SupportFeedback = true;
    public bool SupportUserCenter = true;
    public bool SupportCDKey;
    public bool SupportQRCode;
    public bool SupportShare = true;
    public bool SupportLeaderboard;
    public string? CheckUpdateURL;
    public string? FeedbackURL;
    public string? ShareURL;
    // native plugin
    public string TypeName = "test";
    public bool CanAutoLogin;
    public bool SupportPay;
    public bool SupportQuit;
    public bool SupportReview;
    public bool UsePellar;
    public string PellarAppID = "";
    public bool IsVentra;
    public JArray? AdHideTime;
    public Action? OnChange;
    public JObject NativeConfig = new();
    public JObject ServerConfig = new();

    /// <summary>
    /// Reads, deciphers and applies "Config.json" from the streaming assets. A missing or undecipherable
    /// file (or a missing key resource) raises <see cref="StartupException"/> naming the file; a deciphered
    /// text that is not a JSON object leaves every field at its initial value.
    /// </summary>
    public static ClientConfig Load(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        CipherKey key;
        try { key = CipherKey.Load(resources, KeyResource); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new StartupException(KeyResource, StartupException.ConfigTextKey, e.Message, e);
        }
        string stored;
        try { stored = resources.LoadStreamingText(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException(FileName, StartupException.ConfigTextKey, e.Message, e);
        }
        string plain;
        try { plain = Decipher(stored, key); }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            throw new StartupException(FileName, StartupException.ConfigTextKey, "cannot be deciphered: " + e.Message, e);
        }
        var config = new ClientConfig();
        config.Set(JObject.OptParse(plain));
        return config;
    }

    /// <summary>Base64 text → DES-CBC (PKCS#7) with the key resource's key and iv → UTF-8 text.</summary>
    public static string Decipher(string base64, CipherKey key)
    {
        var cipher = Convert.FromBase64String(base64.Trim());
        using var des = CreateDes(key);
        var plain = des.DecryptCbc(cipher, key.IVBytes, PaddingMode.PKCS7);
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
    }

    /// <summary>The inverse of <see cref="Decipher"/>; used by the maintainers' config tool.</summary>
    public static string Encipher(string plain, CipherKey key)
    {
        using var des = CreateDes(key);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(plain), key.IVBytes, PaddingMode.PKCS7));
    }

    private static DES CreateDes(CipherKey key)
    {
        if (key.Key.Length != 8 || key.IV.Length != 8)
            throw new ArgumentException($"{KeyResource}: key and iv must be 8 characters each");
        var des = DES.Create();
        des.Key = key.KeyBytes;
        return des;
    }

    public void Set(JObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Version = data["Version"].OptString();
        VersionCode = data["VersionCode"].OptInt();
        TVMode = data["TVMode"].OptBool();
        Log = data["Log"].OptBool();
        ShowFPS = data["ShowFPS"].OptBool();
        // The backend centre's configuration event subscribes OnConfigInited once that centre exists.
    }

    /// <summary>The "Config" member of the native plugin's start-up answer; null changes nothing.</summary>
    public void SetNativeConfig(JObject? config)
    {
        if (config == null) return;
        TypeName = config["TypeName"].OptString(TypeName) ?? TypeName;
        CanAutoLogin = config["CanAutoLogin"].OptBool();
        SupportPay = config["SupportPay"].OptBool();
        SupportQuit = config["SupportQuit"].OptBool();
        SupportReview = config["SupportReview"].OptBool();
        UsePellar = config["UsePellar"].OptBool();
        PellarAppID = config["PellarAppID"].OptString();
        IsVentra = config["IsVentra"].OptBool();
        NativeConfig = config;
    }

    /// <summary>
    /// The backend's configuration (null when it had none) with the backend centre's update-check and
    /// feedback addresses. Switches the answer lacks keep their values. <see cref="OnChange"/> is told every time.
    /// </summary>
    public void OnConfigInited(JObject? config, string? checkUpdateUrl = null, string? feedbackUrl = null)
    {
        if (config != null)
        {
            SupportIAP = config["SupportIAP"].OptBool(SupportIAP);
            SupportFeedback = config["SupportFeedback"].OptBool(SupportFeedback);
            SupportUserCenter = config["SupportUserCenter"].OptBool(SupportUserCenter);
            SupportCDKey = config["SupportCDKey"].OptBool(SupportCDKey);
            SupportQRCode = config["SupportQRCode"].OptBool(SupportQRCode);
            SupportShare = config["SupportShare"].OptBool(SupportShare);
            SupportLeaderboard = config["SupportLeaderboard"].OptBool(SupportLeaderboard);
            CheckUpdateURL = checkUpdateUrl;
            FeedbackURL = feedbackUrl;
            ShareURL = config["share_url"].OptString(Defines.ORVANE_SHARE_URL);
            AdHideTime = config["AdHideTime"].GetArray();
            ServerConfig = config;
        }
        OnChange?.Invoke();
    }

    public JObject ToJson()
    {
        var o = new JObject();
        o.Add("TVMode", TVMode);
        o.Add("Log", Log);
        o.Add("ShowFPS", ShowFPS);
        return o;
    }
}
