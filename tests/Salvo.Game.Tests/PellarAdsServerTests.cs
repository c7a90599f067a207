/*
 * Runs the advert client against the services server itself, so both sides must agree on paths,
 * form fields and reply format. Fetch and Claim turn the callback calls into plain return values
 * by running frames until the callback has stored a result. Adverts are added through the host's
 * admin command, and the static client host is restored afterwards.
 */
using Salvo.EndToEnd.Tests;

namespace Salvo.Game.Tests;

/// <summary>The game's cross-promotion client against the real services server, not a stub.</summary>
[Collection(GameStatics.Name)]
public sealed class PellarAdsServerTests : IDisposable
{
    private readonly ClientRig rig = new();
    private readonly string oldHost = PellarAds.Host;
    private readonly ServicesHost host = ServicesHost.Start();
    private readonly List<string> errors = new();
    private readonly PellarAds ads;

    public PellarAdsServerTests()
    {
        PellarAds.Host = host.BaseUrl;
        // The space, ampersand and equals sign in the device id survive a form post only if the
        // client encodes them.
        ads = new PellarAds { AppId = () => "SALVO-DESKTOP", DeviceId = () => "desk 1&x=2", DataFolder = () => rig.AssetsRoot, ShowError = errors.Add };
    }

    public void Dispose()
    {
        PellarAds.Host = oldHost;
        host.Dispose();
        rig.Dispose();
    }

    private (bool Ok, PellarAdInfo? Info, string Error) Fetch()
    {
        (bool, PellarAdInfo?, string)? result = null;
        ads.GetAd((ok, info, error) => result = (ok, info, error));
        Replies.Until(() => result != null, () => rig.Frame());
        return result!.Value;
    }

    private bool Claim(PellarAdInfo info)
    {
        bool? reward = null;
        info.GetReward(r => reward = r);
        Replies.Until(() => reward != null, () => rig.Frame());
        return reward!.Value;
    }

    [Fact]
    public void Without_an_advert_the_fetch_fails_with_the_servers_text()
    {
        var (ok, info, error) = Fetch();
        Assert.False(ok);
        Assert.Null(info);
        Assert.Equal("No advert", error);
    }

    [Fact]
    public void The_game_reads_the_servers_advert_and_its_reward_is_paid_once()
    {
        // Added before the fetch and for the same app id that the client sends.
        host.Admin("adverts", "add", "--type", "view", "--url", "https://example.com/salvo?from=ad", "--img", "https://example.com/ad.png", "--app", "SALVO-DESKTOP");
        var (ok, info, error) = Fetch();
        Assert.True(ok, error);
        Assert.Equal((PellarAdType.View, "https://example.com/salvo?from=ad", "https://example.com/ad.png", false),
            (info!.ADType, info.ADUrl, info.ImageUrl, info.IsRewarded));

        Assert.True(Claim(info));
        Assert.True(info.IsRewarded);
        // The second claim is refused without an error text, as the empty error list shows.
        Assert.False(Claim(info));
        Assert.Empty(errors);

        // A fresh fetch shows that the server remembers the payment, not just the advert object in
        // the client.
        var (_, again, _) = Fetch();
        Assert.True(again!.IsRewarded);
    }
}
