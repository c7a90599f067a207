using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The model beside the buy button: the cannon the button sells, or, while the career or unlock
/// page is open, the highest cannon unlocked, slowly turning. Display only.
/// </summary>
public sealed class BuyCannonShow : GenericSingleton<BuyCannonShow>
{
    public const float TurnTime = 50f, TurnPause = 2f;

    /// <summary>Show the highest unlocked cannon instead of the one the buy button sells.</summary>
    public bool isCareerShow;
    public Quaternion _quaternion;

    private Sequence? turning;

    private static Client? Host => Client.Ins;

    protected override void Awake()
    {
        _quaternion = Transform.Rotation;
        Init();
    }

    protected override void OnEnable() => CannonModule.EventOnUnlockCannon.Register(OnUnlock);

    protected override void OnDisable()
    {
        CannonModule.EventOnUnlockCannon.Remove(OnUnlock);
        turning?.Kill();
        turning = null;
    }

    private void OnUnlock(ClientEvent evt, object[] args) => RefreshInfo();

    /// <summary>Shows the cannon the buy button sells.</summary>
    public void Init()
    {
        var cannons = Host?.Cannon;
        if (cannons == null) return;
        var data = cannons.GetCannonData(cannons.UnlockMaxCannonData.BuyCannonLv);
        if (data != null) Show(data);
    }

    /// <summary>Rebuilds the shown cannon from the current state.</summary>
    public void RefreshInfo()
    {
        turning?.Kill();
        turning = null;
        var pool = GameManager.Ins?.Pool;
        foreach (var child in Transform.Children.ToArray())
        {
            if (pool != null && pool.AllPools.Values.Any(p => p.Contain(child.GameObject))) pool.Unspawn(child.GameObject);
            else child.GameObject.SetActive(false);
        }
        Transform.Rotation = _quaternion;
        if (!isCareerShow)
        {
            Init();
            return;
        }
        var top = Host?.Cannon.UnlockMaxCannonData;
        if (top == null) return;
        var shown = Show(top);
        if (shown == null) return;
        shown.Transform.LocalScale = new Vector3(Cannon.FullScale);
        turning = World.Tweens.Sequence()
            .Append(shown.Transform.DORotate(new Vector3(0f, 360f, 0f), TurnTime, RotateMode.WorldAxisAdd).SetEase(Ease.Linear))
            .AppendInterval(TurnPause)
            .SetLoops(-1)
            .SetUpdate(true);
    }

    private Cannon? Show(CannonData data)
    {
        var pool = GameManager.Ins?.Pool;
        if (pool == null) return null;
        var cannon = pool.Spawn(data.Prefab, Transform, Transform).GetComponent<Cannon>();
        if (cannon == null) return null;
        cannon.isUseToShow = true;
        cannon.InitData(data);
        return cannon;
    }
}
