using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A back button: a tap closes the group of the page it stands on (the top group when it is not on
/// one) and sets the game time scale back to 1; a short confirmation above the page must not take the
/// tap meant for the page. Releasing Escape (the Android back key) closes the top group, unless
/// <see cref="dontRespondToEscapeKey"/>.
/// </summary>
public sealed class MenuBackBtn : Behaviour, IPointerClickHandler
{
    /// <summary>Destroy the closed pages (the game always does).</summary>
    public bool destroy = true;
    public bool dontRespondToEscapeKey;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !CanvasGroup.AllowsInteraction(GameObject)) return;
        if (ModMenu.Ins?.CloseGroupOf(GameObject, destroy) == true) World.Time.TimeScale = 1f;
        else GoBack();
    }

    protected override void Update()
    {
        if (!dontRespondToEscapeKey && BackKey.TryTake(this)) GoBack();
    }

    private void GoBack()
    {
        ModMenu.Ins?.Back(destroy);
        World.Time.TimeScale = 1f;
    }
}

/// <summary>
/// One release of the back key is one step back. Only a page in the top group of the menu layer may
/// answer it, and only the first that asks in a frame: a back button on a dialog further down, or a
/// second back button, must not close more than the page the player is looking at (and a page without
/// one, such as the main board or the waiting page, stays).
/// </summary>
public static class BackKey
{
    [ThreadStatic] private static World? takenWorld;
    [ThreadStatic] private static int takenFrame;

    /// <summary>True when the back key was released this frame.</summary>
    public static bool Released(World world) => world.Input.GetKeyUp(Key.Escape);

    /// <summary>Takes this frame's release for something above the pages (the desktop's video card).</summary>
    public static bool TryTakeAbovePages(World world)
    {
        if (!Released(world)) return false;
        if (ReferenceEquals(takenWorld, world) && takenFrame == world.Time.FrameCount) return false;
        takenWorld = world;
        takenFrame = world.Time.FrameCount;
        return true;
    }

    /// <summary>True once per release, for a component whose page is the menu layer's top group.</summary>
    public static bool TryTake(Component page)
    {
        var world = page.World;
        if (!Released(world)) return false;
        // A video card over the pages takes the key for itself.
        if (SponsorCard.IsShowing(world)) return false;
        if (ReferenceEquals(takenWorld, world) && takenFrame == world.Time.FrameCount) return false;
        if (ModMenu.Ins is not { } menu || menu.TopGroup is not { } top || !top.Contains(page.GameObject)) return false;
        takenWorld = world;
        takenFrame = world.Time.FrameCount;
        return true;
    }
}
