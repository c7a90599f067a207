using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// F9 plays a rewarded video through the game's protocol and logs whether it would pay. The board has
/// no video offer of its own until the reward pages come, and the video round trip is checked in the
/// real window through this key. It pays nothing.
/// </summary>
public sealed class VideoCheckKey : Behaviour
{
    public const Key CheckKey = Key.F9;

    protected override void Update()
    {
        if (!World.Input.GetKeyDown(CheckKey) || !Client.IsInited) return;
        Client.Ins!.Ads.WatchVideo(ok => Log.Info("[Shell] video reward " + (ok ? "granted" : "not granted")));
    }
}
