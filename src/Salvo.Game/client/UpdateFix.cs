/*
 * Updates player, game, cannon, timer and shop in that order each frame once the client is
 * initialised, then passes optional stats the unscaled frame time.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Drives the modules' per-frame work once start-up has finished.</summary>
public sealed class UpdateFix : Behaviour
{
    protected override void Update()
    {
        if (!Client.IsInited) return;
        var client = Client.Ins!;
        client.Player.Update();
        client.Game.Update();
        client.Cannon.Update();
        client.Timer.Update();
        client.Shop.Update();
        client.Stats?.Update(World.Time.UnscaledDeltaTime);
    }
}
