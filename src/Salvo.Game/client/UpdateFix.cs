using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Drives the modules' per-frame work once start-up has finished.</summary>
public sealed class UpdateFix : Behaviour
{
    protected override void Update()
    {
        if (!Client.IsInited) return;
        var client = Client.Ins!;
        // Player, game, cannon and shop get their per-frame steps, in that order around the timers,
        // with their own rules.
        client.Player.Update();
        client.Timer.Update();
    }
}
