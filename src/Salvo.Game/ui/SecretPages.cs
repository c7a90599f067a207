using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The secret realm's screens: the level list, the aiming board over the secret field and the end
/// page. Registers their templates and the realm's scenes, and plugs the end page into the battle.
/// </summary>
public static class SecretPages
{
    public const string NoChallengeKey = "UI_CommonTip_5";
    public const string AskVideoKey = "UI_CommonTip_4";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var r = world.Resources;
        r.RegisterTemplate(ChooseSecretDialog.TemplatePath, ChooseSecretDialog.Build);
        r.RegisterTemplate(SecretBoard.TemplatePath, SecretBoard.Build);
        r.RegisterTemplate(SecretEndDialog.TemplatePath, SecretEndDialog.Build);
        SecretScene.Register(world);
        SecretSpawnEnemy.ShowEnd = isWin => SecretEndDialog.Show(isWin);
    }

    internal static Client? Host => Client.IsInited ? Client.Ins : null;

    /// <summary>
    /// Out of free challenges: the tip, then the question whether a video should pay one more.
    /// <paramref name="onWatched"/> runs when a video was watched to the end.
    /// </summary>
    internal static void OfferVideoChallenge(Action onWatched)
    {
        ShopPages.Toast(NoChallengeKey);
        CommonChooseDialog.Show(ok =>
        {
            if (!ok || Host is not { } host) return;
            host.Ads.WatchVideo(watched =>
            {
                if (watched) onWatched();
            });
        }, LocalizedUtil.ToLocalized(AskVideoKey));
    }

    /// <summary>Into the level being played, or into it again: its field is built afresh.</summary>
    internal static bool GoToBattle(bool again) =>
        ModeSwitch.Go(GameMode.Secret, again ? [SecretScene.EmptyScene, SecretScene.SceneName] : [SecretScene.SceneName], () => SecretBoard.Show());

    /// <summary>Back to the normal field, rebuilt from the saved layout.</summary>
    internal static bool GoToMain()
    {
        if (ModeSwitch.IsSwitching) return false;
        Host?.Secret.Leave();
        return ModeSwitch.Go(GameMode.Normal, [GameSetup.MainScene], () => MainBoard.Show());
    }
}
