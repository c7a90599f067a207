using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A red dot that follows a notification mark while its object is active. Screens bind it with
/// <see cref="SetData"/> each time they become active; becoming inactive lets go of the mark.
/// </summary>
public sealed class CommonRedPoint : Behaviour
{
    public GameObject? goRedPoint;
    public NotifyMark? mark;
    public bool hasAdd;

    public void SetData(NotifyMark? newMark)
    {
        if (newMark == null)
        {
            // Let go of the old mark too, or the dot would keep following it.
            Release();
            mark = null;
            ShowDot(false);
            return;
        }
        Release();
        mark = newMark;
        mark.OnChange += OnMarkChange;
        hasAdd = true;
    }

    protected override void OnEnable()
    {
        if (mark == null) ShowDot(false);
        else if (!hasAdd)
        {
            mark.OnChange += OnMarkChange;
            hasAdd = true;
        }
    }

    protected override void OnDisable()
    {
        Release();
        mark = null;
    }

    private void Release()
    {
        if (mark != null && hasAdd) mark.OnChange -= OnMarkChange;
        hasAdd = false;
    }

    private void OnMarkChange(bool on) => ShowDot(on);

    private void ShowDot(bool on)
    {
        if (goRedPoint is { IsDestroyed: false } dot) dot.SetActive(on);
    }
}
