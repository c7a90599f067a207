/*
 * Registers a builder for each shell page under its template path, then lets the other page groups
 * do the same, so it has to run before such a page is opened by its path.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Registers the templates of the shell pages and components under their resource paths.</summary>
public static class ShellPages
{
    public static void Register(World world)
    {
        var r = world.Resources;
        r.RegisterTemplate(LoadBoard.TemplatePath, LoadBoard.Build);
        r.RegisterTemplate(CommonTip.TemplatePath, CommonTip.Build);
        r.RegisterTemplate(WaitTip.TemplatePath, WaitTip.Build);
        r.RegisterTemplate(Black.TemplatePath, Black.Build);
        r.RegisterTemplate(WaitingDialog.TemplatePath, WaitingDialog.Build);
        r.RegisterTemplate(CommonChooseDialog.TemplatePath, CommonChooseDialog.Build);
        // All dim backdrop paths share one builder.
        foreach (var path in Backdrop.DimPaths) r.RegisterTemplate(path, Backdrop.BuildDim);
        r.RegisterTemplate(UIStyle.BlockerPath, Backdrop.BuildBlocker);
        r.RegisterTemplate(ToturialDialog.TemplatePath, ToturialDialog.Build);
        RankPages.Register(world);
        ShopPages.Register(world);
        BoostPages.Register(world);
        RewardPages.Register(world);
        // Besides its templates, this registers the secret scenes and sets the callback that shows
        // the end page after a battle.
        SecretPages.Register(world);
        DailyPages.Register(world);
        ServicePages.Register(world);
        ArenaPages.Register(world);
    }
}
