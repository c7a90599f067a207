using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The one-line toast on the tip layer: fades in over 0.2 s, holds 1.2 s, fades out over 0.6 s, on
/// real time so a stopped game still shows it. A new toast replaces a showing one at once.
/// </summary>
public sealed class CommonTip : GenericSingleton<CommonTip>
{
    public const string TemplatePath = "UI/CommonTip";
    public const float FadeIn = 0.2f, Hold = 1.2f, FadeOut = 0.6f;

    public CanvasGroup? fadeGroup;
    public Text? Content;
    private float elapsed;

    /// <summary>Shows already localised text.</summary>
    public static void Show(string text)
    {
        if (Ins == null)
        {
            if (ModTip.Ins == null)
            {
                Log.Warning("CommonTip: no tip layer for: " + text);
                return;
            }
            ModTip.Ins.Spawn(TemplatePath);
        }
        Ins!.Play(text);
    }

    private void Play(string text)
    {
        GameObject.SetActive(true);
        if (Content != null) Content.Value = text;
        if (fadeGroup != null) fadeGroup.Alpha = 0f;
        elapsed = 0f;
    }

    protected override void Update()
    {
        elapsed += World.Time.UnscaledDeltaTime;
        float alpha;
        if (elapsed < FadeIn) alpha = elapsed / FadeIn;
        else if (elapsed < FadeIn + Hold) alpha = 1f;
        else if (elapsed < FadeIn + Hold + FadeOut) alpha = 1f - (elapsed - FadeIn - Hold) / FadeOut;
        else
        {
            if (fadeGroup != null) fadeGroup.Alpha = 0f;
            GameObject.SetActive(false);
            return;
        }
        if (fadeGroup != null) fadeGroup.Alpha = alpha;
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var ui = world.UI;
        var bg = ui.Create<Image>("CommonTip", parent);
        LoadBoard.Place(bg.Rect, new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(900, 110));
        bg.Color = new Color(0f, 0f, 0f, 0.75f);
        bg.CornerRadius = 24;
        bg.RaycastTarget = false;
        var group = bg.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        var text = ui.Create<Text>("Content", bg.Transform);
        text.Rect.Stretch();
        text.FontSize = 40;
        text.Alignment = TextAlign.MiddleCenter;
        text.RaycastTarget = false;
        var tip = bg.GameObject.AddComponent<CommonTip>();
        tip.fadeGroup = group;
        tip.Content = text;
        return bg.GameObject;
    }
}
