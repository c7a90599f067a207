using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The one cross-promotion ad: what it links to, its picture and QR code, and whether its reward was claimed.</summary>
public sealed class PellarAdInfo
{
    /// <summary>The largest picture downloaded.</summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    public const string DownloadFail = "Download Texture Fail! Error:";

    private readonly PellarAds owner;

    public int ID;
    public PellarAdType ADType;
    public string ADUrl = "";
    public string ImageUrl = "";
    public bool IsRewarded;
    public Picture? ADTexture;
    public Picture? QRCodeTexture;
    /// <summary>The picture cache folder of this ad: "{data}/ADImages/{ID}".</summary>
    public string texturePath = "";

    private PellarAdInfo(PellarAds owner) { this.owner = owner; }

    /// <summary>Reads an ad object of the platform; its id must be a non-negative whole number.</summary>
    public static bool TryCreate(JObject data, PellarAds owner, out PellarAdInfo? info, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(owner);
        info = null;
        var id = data["id"];
        if (!id.IsNumber || id.GetLong() is not { } n || n < 0 || n > int.MaxValue || id.GetDouble() != n)
        {
            error = "ad without a valid id";
            return false;
        }
        info = new PellarAdInfo(owner)
        {
            ID = (int)n,
            ADType = (PellarAdType)data["type"].OptInt(),
            ADUrl = data["url"].OptString(),
            ImageUrl = data["img"].OptString(),
            IsRewarded = data["rewarded"].OptBool(false),
        };
        info.texturePath = string.Format("{0}/ADImages/{1}", owner.DataFolder().TrimEnd('/', '\\'), PellarAds.IdText(info.ID));
        error = "";
        return true;
    }

    public JObject ToJson() => new()
    {
        ["id"] = ID,
        ["type"] = (int)ADType,
        ["url"] = ADUrl,
        ["img"] = ImageUrl,
        ["rewarded"] = IsRewarded,
    };

    /// <summary>The cached picture file; its name comes from the numeric id only.</summary>
    public string CacheFile => Path.Combine(texturePath, PellarAds.IdText(ID) + ".png");

    private string CacheSourceFile => Path.Combine(texturePath, PellarAds.IdText(ID) + ".src");

    /// <summary>Claims the reward; <paramref name="onDone"/> gets the platform's "reward".</summary>
    public void GetReward(Action<bool> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var form = owner.Form();
        form.Add(new("adv_id", PellarAds.IdText(ID)));
        PellarAds.RequestAPI(form, PellarAds.Url(PellarAds.GetRewardPath), (ok, data, error) =>
        {
            if (ok && data is JObject obj)
            {
                IsRewarded = true;
                onDone(obj["reward"].OptBool());
                return;
            }
            var text = ok ? PellarAds.EmptyReply : error;
            owner.ShowError(text);
            onDone(false);
        });
    }

    /// <summary>Loads the picture (from the cache, else downloaded) when there is none yet, then calls <paramref name="onDone"/>.</summary>
    public void LoadADTextureAysnc(Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (ADTexture != null || string.IsNullOrEmpty(ImageUrl) || LoadADTexture())
        {
            onDone();
            return;
        }
        WebRequest.Get(ImageUrl, result =>
        {
            SetPic(result);
            onDone();
        }, MaxPictureBytes);
    }

    /// <summary>Takes the picture from the cache when it holds this ad's current picture.</summary>
    public bool LoadADTexture()
    {
        if (ADTexture != null) return true;
        try
        {
            if (!File.Exists(CacheFile) || !File.Exists(CacheSourceFile) || File.ReadAllText(CacheSourceFile) != ImageUrl) return false;
            if (!PngDecoder.TryDecode(File.ReadAllBytes(CacheFile), out var pic, out var why))
            {
                Log.Error("[PellarAds] cached picture unreadable, fetching again: " + why);
                File.Delete(CacheFile);
                return false;
            }
            ADTexture = pic;
            MergeQRCode();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[PellarAds] picture cache: " + e.Message);
            return false;
        }
    }

    /// <summary>Keeps a downloaded picture that decodes, builds the QR code and caches the download.</summary>
    public void SetPic(WebResult download)
    {
        ArgumentNullException.ThrowIfNull(download);
        if (!download.Ok || download.Body is not { Length: > 0 })
        {
            Log.Error(DownloadFail + (download.Error ?? "empty picture"));
            return;
        }
        if (!PngDecoder.TryDecode(download.Body, out var pic, out var why))
        {
            Log.Error(DownloadFail + why);
            return;
        }
        ADTexture = pic;
        MergeQRCode();
        try
        {
            Directory.CreateDirectory(texturePath);
            File.WriteAllBytes(CacheFile, download.Body);
            File.WriteAllText(CacheSourceFile, ImageUrl);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[PellarAds] picture cache: " + e.Message);
        }
    }

    /// <summary>The QR code of the ad's address, when it has one.</summary>
    public void MergeQRCode()
    {
        if (string.IsNullOrEmpty(ADUrl)) return;
        try
        {
            QRCodeTexture = QRCodePicture.Create(ADUrl);
        }
        catch (Exception e) when (e is ArgumentException or QRCoder.Exceptions.DataTooLongException)
        {
            Log.Error("[PellarAds] no QR code for the ad address: " + e.Message);
        }
    }
}
