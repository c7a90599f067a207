/*
 * Builds and runs the two pages that ask how a gift is paid for: with diamonds or by watching a
 * video. Register ties each page's path to its builder, and Show lays a backdrop and the page over
 * the menu, handing over a callback. The buttons lead to RewardDialog.Answer, which marks the page
 * done, calls the callback once with true or false, and closes the page. IsDone is the shared
 * guard: a tap or video reply that comes after an answer or a close is dropped. The pages never
 * pay or give anything themselves; the callback does.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Registers the reward pages of the field's gifts.</summary>
public static class RewardPages
{
    /// <summary>
    /// Until this has run CanShow is false and Show returns null, since both look for the template.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Resources.RegisterTemplate(BigRewardBoxDialog.TemplatePath, BigRewardBoxDialog.Build);
        world.Resources.RegisterTemplate(UFOBonusDialog.TemplatePath, UFOBonusDialog.Build);
    }
}

/// <summary>
/// What the two gift pages share: the answer (true for diamonds, false for a finished video) is
/// given once, and then the page closes.
/// </summary>
public abstract class RewardDialog : UIBehaviour
{
    /// <summary>
    /// BuildChoices fills these three texts; code that writes to them later checks for null first.
    /// </summary>
    public Text? txtBonus;
    public Text? txtDiamondCost;
    /// <summary>Said before the player pays when the grid has no room for the whole gift.</summary>
    public Text? txtRoom;
    /// <summary>
    /// The text takes two numbers in this order: free bases, then things in the gift.
    /// </summary>
    public const string RoomKey = "UI_REWARD_ROOM_TIP";
    /// <summary>The gift's answer: true when paid with diamonds, false for a finished video.</summary>
    public Action<bool>? action;

    /// <summary>Set once the page has answered or closed; later taps and late video replies do nothing.</summary>
    public bool IsDone { get; private set; }

    public override void OnUIShow(object?[] args)
    {
        // Opens the guard again, in case the same page object is shown a second time.
        IsDone = false;
        // The price is the same BonusCost that RewardBox.PayDiamonds charges. That method reads it
        // again when paying, so this text is only for show.
        var host = Client.Ins;
        if (txtDiamondCost != null && host != null)
            txtDiamondCost.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", (int)host.Cannon.UnlockMaxCannonData.BonusCost);
    }

    /// <summary>
    /// Closing by any road counts as done, so a video that ends afterwards gives nothing. The
    /// callback is not called.
    /// </summary>
    public override void OnUIClose() => IsDone = true;

    /// <summary>Shows how much of a gift of <paramref name="needed"/> things fits on the grid now, when not all of it does.</summary>
    protected void ShowRoom(int needed)
    {
        if (txtRoom == null) return;
        // Without a resting grid the room counts as enough, and the tip stays hidden.
        int room = RestingBaseManager.Ins?.EmptyRestBaseCount() ?? needed;
        // A gift that needs no bases passes 0 and never shows the tip. For four things: with one
        // free base it shows 1 and 4, with four free it is hidden.
        bool short_ = needed > 0 && room < needed;
        txtRoom.GameObject.SetActive(short_);
        if (short_) txtRoom.Value = LocalizedUtil.ToLocalized(RoomKey, room, needed);
    }

    /// <summary>The video button: nothing without a video; a video watched to the end answers false.</summary>
    public void BtnAds()
    {
        if (IsDone) return;
        var ads = Client.Ins?.Ads;
        if (ads == null) return;
        if (!ads.IsVideoReady(""))
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(AdsModule.NotReadyKey));
            return;
        }
        // Comes after the ready check, so a tap that finds no video is not reported as a click.
        OnVideoClick();
        ads.WatchVideo(watched =>
        {
            // This runs when the video ends, much later than the tap. By then the player may have
            // paid with diamonds or closed the page, or the object may be destroyed.
            if (!watched || IsDone || IsDestroyed) return;
            OnVideoWatched();
        });
    }

    /// <summary>The diamond button: answers true (the gift checks the price) and closes.</summary>
    public void BtnDiamond()
    {
        // The diamonds are not counted here. If they are too few, RewardBox.PayDiamonds shows the
        // tip, nothing is given, and the page closes all the same.
        if (IsDone) return;
        Answer(true);
    }

    /// <summary>
    /// Hook for a page that reports the click; it runs just before the video starts.
    /// </summary>
    protected virtual void OnVideoClick() { }

    /// <summary>
    /// Answers at once. An override may wait first, but has to end in Answer(false) or the page
    /// stays open without a reward.
    /// </summary>
    protected virtual void OnVideoWatched() => Answer(false);

    protected void Answer(bool isCost)
    {
        if (IsDone) return;
        // Set before the callback runs, so whatever the callback sets off cannot make the page
        // answer twice.
        IsDone = true;
        var answer = action;
        // Lets go of the callback, which may hold the gift's data, even if the page object lives
        // on.
        action = null;
        // The page closes even when the callback throws; the exception still goes on to the
        // caller.
        try { answer?.Invoke(isCost); }
        finally { Close(); }
    }

    private void Close()
    {
        if (IsDestroyed) return;
        // The menu closes the whole group, backdrop included. If there is no menu, or it did not
        // close a group for this object, only the page itself is destroyed. Comparing with true
        // covers both the null and the false case.
        if (ModMenu.Ins?.CloseGroupOf(GameObject, true) != true) GameObject.Destroy(GameObject);
    }

    // ---- the look both pages share ----

    public static readonly Vector2 PanelSize = new(900, 1010);
    public static readonly Vector2 PictureSize = new(760, 440);
    /// <summary>
    /// Heights from the panel's centre, whose lower edge is at -505. The picture covers -105 to
    /// 335, the bonus line -228 to -128, the room tip -280 to -224 and the buttons -446 to -298.
    /// The rows are packed closely, so moving one means checking its neighbours.
    /// </summary>
    public const float PictureY = 115f, BonusY = -178f, RoomY = -252f, ButtonsY = -372f;
    public static readonly Vector2 ChoiceSize = new(370, 148);

    protected static (UIRect Root, Image Panel, Image Picture) BuildFrame(World world, Transform? parent, string name, string titleKey)
    {
        // The caller puts its page component on the root, hangs the choices on the panel and draws
        // the gift inside the picture.
        var root = UIStyle.Page(world, parent, name);
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: titleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var picture = UIStyle.Panel(panel.Transform, PictureSize, new Vector2(0, PictureY), UIStyle.PanelInset, UIStyle.PanelRadius, "Picture");
        // Decoration takes no taps, here and below, so it cannot catch one meant for a control.
        picture.RaycastTarget = false;
        // A spotlight behind the gift.
        var glow = UIStyle.Panel(picture.Transform, new Vector2(420, 420), new Vector2(0, 10), new Color(0.17f, 0.22f, 0.37f), 210f, "Glow");
        glow.RaycastTarget = false;
        var glow2 = UIStyle.Panel(picture.Transform, new Vector2(300, 300), new Vector2(0, 10), new Color(0.22f, 0.28f, 0.46f), 150f, "Glow2");
        glow2.RaycastTarget = false;
        return (root, panel, picture);
    }

    protected static void BuildChoices(RewardDialog page, Transform panel)
    {
        // Needs the page component to exist already, because the texts and button handlers are
        // tied to it here.
        var txt = UIStyle.Label(panel, "", UIStyle.HeadingSize, name: "txtBonus");
        UIStyle.Place(txt.Rect, UIStyle.Center, new Vector2(0, BonusY), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 100));
        txt.Wrap = false;
        page.txtBonus = txt;
        var room = UIStyle.Label(panel, "", UIStyle.SmallSize, color: UIStyle.ErrorText, name: "txtRoom");
        UIStyle.Place(room.Rect, UIStyle.Center, new Vector2(0, RoomY), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 56));
        room.Wrap = false;
        // Hidden until ShowRoom finds that the gift does not fit.
        room.GameObject.SetActive(false);
        page.txtRoom = room;

        // Half a button plus half the spacing: the buttons stand at -x and x with exactly one
        // spacing between them.
        float x = ChoiceSize.X / 2 + UIStyle.Spacing / 2;
        var ads = UIStyle.Button(panel, LString.Free, ButtonStyle.Positive, new Vector2(-x, ButtonsY), ChoiceSize, page.BtnAds, name: "BtnAds");
        ads.GameObject.AddComponent<AutoAudioBtn>();
        var adsIcon = panel.World.UI.CreateRect("Video", ads.Transform);
        UIStyle.Place(adsIcon, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(96, 64));
        Icons.Video(adsIcon.Transform, 72f, Vector2.Zero, UIStyle.Positive);
        LeaveRoomLeft(ads, 130);

        // An empty caption rather than none: the price is written into that child, which is looked
        // up below.
        var gems = UIStyle.Button(panel, null, ButtonStyle.Primary, new Vector2(x, ButtonsY), ChoiceSize, page.BtnDiamond, caption: "", name: "BtnDiamond");
        gems.GameObject.AddComponent<AutoAudioBtn>();
        var gem = UIStyle.Panel(gems.Transform, new Vector2(56, 56), Vector2.Zero, MainBoard.DiamondColor, 10f, "Diamond");
        UIStyle.Place(gem.Rect, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(56, 56));
        // A square turned by 45 degrees gives the gem its shape; the shine is its child and turns
        // with it.
        gem.Transform.LocalRotation = Mathf.Euler(0f, 0f, 45f);
        gem.RaycastTarget = false;
        var shine = UIStyle.Panel(gem.Transform, new Vector2(22, 22), new Vector2(-9, 9), new Color(1f, 1f, 1f, 0.6f), 5f, "Shine");
        shine.RaycastTarget = false;
        LeaveRoomLeft(gems, 130);
        // The caption becomes the price text and gets its new name last. LeaveRoomLeft finds it as
        // "Caption", so it has to run before the renaming.
        page.txtDiamondCost = gems.Transform.Find("Caption")!.GameObject.GetComponent<Text>();
        page.txtDiamondCost!.GameObject.Name = "txtDiamondCost";
    }

    // The caption keeps clear of the icon at the button's left.
    private static void LeaveRoomLeft(Button button, float left)
    {
        // Only the left and right edges move; the vertical offsets are kept as the button style
        // set them.
        var caption = button.Transform.Find("Caption")!.GameObject.GetComponent<UIRect>()!;
        caption.OffsetMin = new Vector2(left, caption.OffsetMin.Y);
        caption.OffsetMax = new Vector2(-24, caption.OffsetMax.Y);
    }

    // ---- picture parts ----

    /// <summary>A gift box of panels: body, lid, ribbon and bow.</summary>
    protected static UIRect GiftBox(Transform parent, string name, Vector2 at, float width, Color body, Color lid)
    {
        // Every measure follows from the width. At 250 the height is 195, the body is 140.4 high
        // around -57.3 and the lid 50.7 high around 34.25, overlapping the body by 4 so no seam
        // shows. The root is half a width taller than the box, which leaves room for the bow at
        // about 84.6. Parts are added from back to front, from the shadow to the knot.
        var ui = parent.World.UI;
        var root = ui.CreateRect(name, parent);
        float height = width * 0.78f;
        UIStyle.Place(root, UIStyle.Center, at, new Vector2(width, height + width * 0.5f));
        var t = root.Transform;
        float bodyH = height * 0.72f, lidH = height * 0.26f;
        float bodyY = -height / 2 + bodyH / 2 - width * 0.12f;
        float lidY = bodyY + bodyH / 2 + lidH / 2 - 4;
        Part(t, "Shadow", new Vector2(width * 0.95f, width * 0.12f), new Vector2(0, bodyY - bodyH / 2 - 4), new Color(0f, 0f, 0f, 0.25f), width * 0.06f);
        Part(t, "Body", new Vector2(width * 0.86f, bodyH), new Vector2(0, bodyY), body, width * 0.05f);
        Part(t, "BodyShade", new Vector2(width * 0.86f, bodyH * 0.3f), new Vector2(0, bodyY - bodyH * 0.35f), new Color(0f, 0f, 0f, 0.12f), width * 0.05f);
        Part(t, "Ribbon", new Vector2(width * 0.18f, bodyH), new Vector2(0, bodyY), UIStyle.Gold, 0f);
        Part(t, "Lid", new Vector2(width, lidH), new Vector2(0, lidY), lid, width * 0.05f);
        Part(t, "LidRibbon", new Vector2(width * 0.2f, lidH), new Vector2(0, lidY), new Color(0.95f, 0.68f, 0.15f), 0f);
        float bowY = lidY + lidH / 2 + width * 0.1f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The two loops mirror each other through side, in both place and tilt.
            var loop = Part(t, side < 0 ? "LoopL" : "LoopR", new Vector2(width * 0.34f, width * 0.22f), new Vector2(side * width * 0.17f, bowY), UIStyle.Gold, width * 0.1f);
            loop.Transform.LocalRotation = Mathf.Euler(0f, 0f, side * -25f);
            // A child of the loop, so it takes over the tilt without an angle of its own.
            var hole = Part(loop.Transform, "Hole", new Vector2(width * 0.16f, width * 0.08f), Vector2.Zero, new Color(0.95f, 0.68f, 0.15f), width * 0.04f);
            hole.RaycastTarget = false;
        }
        Part(t, "Knot", new Vector2(width * 0.14f, width * 0.14f), new Vector2(0, bowY - width * 0.02f), new Color(0.95f, 0.68f, 0.15f), width * 0.07f);
        return root;
    }

    /// <summary>
    /// A panel that ignores taps; the pictures are put together from these.
    /// </summary>
    protected static Image Part(Transform parent, string name, Vector2 size, Vector2 at, Color colour, float radius)
    {
        var p = UIStyle.Panel(parent, size, at, colour, radius, name);
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>A coin: gold rim, darker face.</summary>
    protected static void Coin(Transform parent, Vector2 at, float size)
    {
        // A corner radius of half the size makes a square panel round: a coin of 120 has radius
        // 60, and its face of 79.2 has 39.6.
        var c = Part(parent, "Coin", new Vector2(size, size), at, UIStyle.Gold, size / 2);
        Part(c.Transform, "Face", new Vector2(size * 0.66f, size * 0.66f), Vector2.Zero, new Color(0.93f, 0.6f, 0.1f), size * 0.33f);
        Part(c.Transform, "Shine", new Vector2(size * 0.18f, size * 0.18f), new Vector2(-size * 0.18f, size * 0.18f), new Color(1f, 1f, 1f, 0.55f), size * 0.09f);
    }
}

/// <summary>
/// The page of a tapped big reward box: four cannons for diamonds or for a video. Closing it
/// without choosing gives nothing, and the box is gone.
/// </summary>
public sealed class BigRewardBoxDialog : RewardDialog
{
    public const string TemplatePath = "UI/Menu/BigRewardBoxDialog";
    public const string BackdropPath = UIStyle.BlockerPath;
    public const string TitleKey = "BigRewardBoxDialog_Content_Title_Text";
    public const string BonusKey = "BigRewardBoxDialog_Content_Bonus_Text";

    /// <summary>The level chips under the box, one per cannon inside.</summary>
    public readonly List<Text> txtLevels = new();
    /// <summary>
    /// Runs parallel to txtLevels: Build adds one to each list per cannon.
    /// </summary>
    public readonly List<Image> imgLevels = new();

    /// <summary>
    /// RewardBox.TapBig asks this before it gives the box back to the pool, so a missing page does
    /// not cost the player the box.
    /// </summary>
    public static bool CanShow => ModMenu.Ins is { } menu && menu.World.Resources.HasTemplate(TemplatePath);

    /// <summary>
    /// Opens the page for a box holding <paramref name="data"/> (none: the free box row of the
    /// highest unlocked cannon); <paramref name="action"/> gets true for diamonds, false for a finished video.
    /// </summary>
    public static UIGroup? Show(Action<bool> action, CannonData? data = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Null tells the caller that no page opened; the action is then never called.
        if (!CanShow) return null;
        // The backdrop goes first so the page lies over it. The second list has to keep the order
        // of OnUIShowArgs: action, then data.
        return ModMenu.Ins!.Overlay([BackdropPath, TemplatePath], [action, data]);
    }

    private void OnUIShowArgs(Action<bool> action, CannonData? data)
    {
        this.action = action;
        if (txtBonus != null) txtBonus.Value = LocalizedUtil.ToLocalized(BonusKey);
        var host = Client.Ins;
        // The box's own row decides the level. Without one it is the free box level of the highest
        // unlocked cannon, and without a running client it is 1.
        int level = data?.Level ?? host?.Cannon.UnlockMaxCannonData.FreeBoxCannonLv ?? 1;
        var colour = Cannon.LevelColor(level);
        foreach (var t in txtLevels) t.Value = level.ToString(CultureInfo.InvariantCulture);
        foreach (var i in imgLevels) i.Color = colour;
        // The tip is worked out once, as the page opens. Bases that fill or free up later do not
        // change it.
        ShowRoom(RewardBox.BigBoxCannons);
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var (root, panel, picture) = BuildFrame(world, parent, "BigRewardBoxDialog", TitleKey);
        var page = root.GameObject.AddComponent<BigRewardBoxDialog>();
        GiftBox(picture.Transform, "Gift", new Vector2(0, 88), 250f, new Color(0.42f, 0.3f, 0.86f), new Color(0.52f, 0.4f, 0.95f));
        // Sparkles round the gift.
        foreach (var (x, y, s) in new[] { (-190f, 150f, 26f), (175f, 120f, 20f), (-150f, 0f, 16f), (200f, 10f, 24f) })
        {
            var star = Part(picture.Transform, "Sparkle", new Vector2(s, s), new Vector2(x, y), new Color(1f, 0.95f, 0.7f), 3f);
            star.Transform.LocalRotation = Mathf.Euler(0f, 0f, 45f);
        }
        for (int i = 0; i < RewardBox.BigBoxCannons; i++)
        {
            // Centres the row on the picture: for four chips (i - 1.5) * 120 gives -180, -60, 60
            // and 180.
            float x = (i - (RewardBox.BigBoxCannons - 1) / 2f) * 120f;
            // A little cannon of the level: dark foot, dome in the level's colour, its number above.
            var at = new Vector2(x, -150);
            Part(picture.Transform, "Foot" + i, new Vector2(92, 34), at + new Vector2(0, -26), new Color(0.16f, 0.17f, 0.2f), 17f);
            // White is only a start: OnUIShowArgs paints the dome in the level's colour and
            // replaces the "1" above it.
            var dome = Part(picture.Transform, "Level" + i, new Vector2(70, 58), at + new Vector2(0, -8), Color.White, 29f);
            Part(dome.Transform, "Shine", new Vector2(22, 14), new Vector2(-14, 12), new Color(1f, 1f, 1f, 0.45f), 7f);
            var label = UIStyle.Label(picture.Transform, "1", 40f, name: "txtLevel" + i);
            UIStyle.Place(label.Rect, UIStyle.Center, at + new Vector2(0, 48), new Vector2(100, 50));
            label.Wrap = false;
            page.imgLevels.Add(dome);
            page.txtLevels.Add(label);
        }
        BuildChoices(page, panel.Transform);
        return root.GameObject;
    }
}

/// <summary>
/// The page of a tapped UFO: its bonus (four reward boxes, double speed or five-fold coins) for
/// diamonds or for a video.
/// </summary>
public sealed class UFOBonusDialog : RewardDialog
{
    public const string TemplatePath = "UI/Menu/UFOBonusDialog";
    public const string BackdropPath = UIStyle.BackdropPath;
    public const string TitleKey = LString.UFOBonusDialog_Content_Title_Text;
    /// <summary>
    /// Labels passed to the statistics event, not text shown on the page.
    /// </summary>
    public const string ClickLabel = "UFO奖励-点击", WatchedLabel = "UFO奖励-看完";

    /// <summary>
    /// One picture per bonus. All three are built, and OnUIShowArgs leaves just the matching one
    /// active.
    /// </summary>
    public Image? imgBouns_1;
    public Image? imgBouns_2;
    public Image? imgBouns_3;
    public UFOBonus ufoBonus;

    public static bool CanShow => ModMenu.Ins is { } menu && menu.World.Resources.HasTemplate(TemplatePath);

    /// <summary>The text key of a bonus.</summary>
    public static string BonusKey(UFOBonus bonus) => bonus switch
    {
        UFOBonus.FourCannon => LString.UI_LuckyTurnDialog_2,
        UFOBonus.DoubleSpeed => LString.UI_LuckyTurnDialog_1,
        _ => LString.UI_LuckyTurnDialog_3,
    };

    /// <summary>Opens the page for <paramref name="ufoBonus"/>; <paramref name="action"/> gets true for diamonds, false for a finished video.</summary>
    public static UIGroup? Show(UFOBonus ufoBonus, Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!CanShow) return null;
        // Here the bonus comes before the action, the other way round from the big box page;
        // OnUIShowArgs below takes them in this order.
        return ModMenu.Ins!.Overlay([BackdropPath, TemplatePath], [ufoBonus, action]);
    }

    private void OnUIShowArgs(UFOBonus ufoBonus, Action<bool> action)
    {
        this.ufoBonus = ufoBonus;
        this.action = action;
        if (txtBonus != null) txtBonus.Value = LocalizedUtil.ToLocalized(BonusKey(ufoBonus));
        imgBouns_1?.GameObject.SetActive(ufoBonus == UFOBonus.FourCannon);
        imgBouns_2?.GameObject.SetActive(ufoBonus == UFOBonus.DoubleSpeed);
        imgBouns_3?.GameObject.SetActive(ufoBonus == UFOBonus.FiveCoin);
        // Only the four boxes need free bases. The other bonuses pass 0, which hides the tip.
        ShowRoom(ufoBonus == UFOBonus.FourCannon ? UFO.BonusBoxes : 0);
    }

    protected override void OnVideoClick() => StatEvent.观看广告.Trigger(ClickLabel, 1);

    /// <summary>
    /// Replaces the immediate answer of the base class: the finished video is counted now and the
    /// reward follows at the end of the frame.
    /// </summary>
    protected override void OnVideoWatched()
    {
        StatEvent.观看广告.Trigger(WatchedLabel, 1);
        // The reward comes at the end of the frame the video ended in.
        StartRoutine(AnswerAtEndOfFrame());
    }

    private System.Collections.IEnumerator AnswerAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        // The page is still open during the wait. If it was answered or closed meanwhile, Answer
        // sees IsDone and gives nothing more.
        Answer(false);
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var (root, panel, picture) = BuildFrame(world, parent, "UFOBonusDialog", TitleKey);
        var page = root.GameObject.AddComponent<UFOBonusDialog>();
        var p = picture.Transform;
        page.imgBouns_1 = Holder(p, "imgBouns_1");
        for (int i = 0; i < UFO.BonusBoxes; i++)
        {
            // Two rows of two: (-120, 95), (120, 95), (-120, -115), (120, -115). The layout is
            // made for four; a fifth box would land on top of the third.
            float x = (i % 2 == 0 ? -1 : 1) * 120f, y = i < 2 ? 95f : -115f;
            GiftBox(page.imgBouns_1.Transform, "Gift" + i, new Vector2(x, y), 150f, new Color(0.91f, 0.24f, 0.3f), new Color(0.97f, 0.33f, 0.38f));
        }

        page.imgBouns_2 = Holder(p, "imgBouns_2");
        for (int i = 0; i < 2; i++)
            Chevron(page.imgBouns_2.Transform, new Vector2(-110 + i * 130, 20), UIStyle.Primary);
        var x2 = UIStyle.Label(page.imgBouns_2.Transform, "x2", 110f, color: UIStyle.Gold, name: "Times");
        UIStyle.Place(x2.Rect, UIStyle.Center, new Vector2(200, -120), new Vector2(240, 150));
        x2.Wrap = false;

        page.imgBouns_3 = Holder(p, "imgBouns_3");
        var pile = page.imgBouns_3.Transform;
        // A pile of three, two and one coins, bottom row first.
        foreach (var (x, y) in new[] { (-150f, -110f), (-40f, -120f), (70f, -110f), (-95f, -20f), (15f, -30f), (-40f, 70f) })
            Coin(pile, new Vector2(x, y), 120f);
        var x5 = UIStyle.Label(pile, "x5", 120f, color: UIStyle.Gold, name: "Times");
        UIStyle.Place(x5.Rect, UIStyle.Center, new Vector2(215, 60), new Vector2(240, 150));
        x5.Wrap = false;

        BuildChoices(page, panel.Transform);
        return root.GameObject;
    }

    /// <summary>
    /// An invisible sheet over the whole picture. It exists to group one bonus's parts, so a single
    /// SetActive shows or hides them together.
    /// </summary>
    private static Image Holder(Transform parent, string name)
    {
        var img = Part(parent, name, PictureSize, Vector2.Zero, new Color(0f, 0f, 0f, 0f), 0f);
        img.Rect.Stretch();
        return img;
    }

    // A ">" of two rounded bars: speed.
    private static void Chevron(Transform parent, Vector2 at, Color colour)
    {
        // The upper bar tilts by -40 degrees and the lower by 40. Half a bar is 75 long and 75 *
        // sin 40° is about 48, the same as the offset, so the right ends meet at the middle and
        // form the point. A new length or angle needs a new offset.
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = Part(parent, "Bar", new Vector2(150, 44), at + new Vector2(0, side * 48), colour, 22f);
            bar.Transform.LocalRotation = Mathf.Euler(0f, 0f, side * -40f);
        }
    }
}
