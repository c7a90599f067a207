using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The scene-wide game manager: the field's object pool, the UI camera and the reaction to the
/// application going to the background or quitting (the day marker is set and the save written).
/// </summary>
public sealed class GameManager : GenericSingleton<GameManager>
{
    public const string UICameraName = "UICamera";

    public ObjectPool? Pool;
    public GameInfo? GameInfo;
    public Camera? UICamera;
    public bool IsAllowPause = true;
    public bool IsChangeUICameraDepth = true;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject.Transform.Root.GameObject);
        UICamera = World.Find(UICameraName)?.GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (!IsAllowPause) return;
        var menu = ModMenu.Ins;
        var depth = menu is { PageCount: > 0, TopGroupCount: >= 2 } ? 30 : 10;
        if (IsChangeUICameraDepth && UICamera != null) UICamera.Depth = depth;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OnLeave();
    }

    protected override void OnApplicationQuit() => OnLeave();

    // Going to the background and quitting both end the day's session: a resume on the same day finds
    // the marker after today's start, one after midnight finds a new day.
    private static void OnLeave()
    {
        if (!Client.IsInited) return;
        var client = Client.Ins!;
        client.Game.isTomorrow();
        client.Game.TodayTime235959 = client.System.NowTimeStamp;
        client.Save();
    }
}
