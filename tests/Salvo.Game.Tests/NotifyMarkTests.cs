/*
 * Checks NotifyMark, an on/off mark that can be linked under parent marks. A parent counts its
 * children that are on and stays on while that count is above zero. ChangeNotify passes a real
 * change up to the parents first and then tells the mark's own listeners. Adding a listener to
 * OnChange calls it at once with the current state, so the tests either clear that first entry or
 * include it in what they expect.
 */
namespace Salvo.Game.Tests;

public sealed class NotifyMarkTests
{
    /// <summary>
    /// The returned list stays subscribed, so it keeps filling with changes made after this method
    /// returns.
    /// </summary>
    private static List<bool> Listen(NotifyMark mark)
    {
        var heard = new List<bool>();
        mark.OnChange += heard.Add;
        heard.Clear(); // drop the call made on adding
        return heard;
    }

    [Fact]
    public void ParentIsOnWhileAnyChildIsOnAndChangesOnlyAtTheEdges()
    {
        var parent = new NotifyMark();
        var a = new NotifyMark();
        var b = new NotifyMark();
        a.SetParentNotify(parent);
        b.SetParentNotify(parent);
        var heard = Listen(parent);

        a.ChangeNotify(true);
        Assert.True(parent.IsNotify);
        Assert.Equal(1, parent.SubNotifyCount);
        // The count goes from 1 to 2, but the parent was already on, so its listeners hear nothing
        // new. The same holds on the way down from 2 to 1.
        b.ChangeNotify(true);
        Assert.Equal(2, parent.SubNotifyCount);
        Assert.Equal([true], heard);

        a.ChangeNotify(false);
        Assert.True(parent.IsNotify);
        Assert.Equal(1, parent.SubNotifyCount);
        Assert.Equal([true], heard);
        b.ChangeNotify(false);
        Assert.False(parent.IsNotify);
        Assert.Equal(0, parent.SubNotifyCount);
        Assert.Equal([true, false], heard);
    }

    [Fact]
    public void RepeatingTheSameStateDoesNotPropagateOrNotify()
    {
        var parent = new NotifyMark();
        var child = new NotifyMark();
        child.SetParentNotify(parent);
        child.ChangeNotify(true);
        var heard = Listen(child);

        child.ChangeNotify(true);
        Assert.Empty(heard);
        // A second count for the same child would leave the parent on after the child went off
        // once.
        Assert.Equal(1, parent.SubNotifyCount);
    }

    [Fact]
    public void PropagationReachesGrandparentsBeforeTheMarksOwnListeners()
    {
        var top = new NotifyMark();
        var mid = new NotifyMark();
        var leaf = new NotifyMark();
        mid.SetParentNotify(top);
        leaf.SetParentNotify(mid);
        var order = new List<string>();
        top.OnChange += on => order.Add("top:" + on);
        mid.OnChange += on => order.Add("mid:" + on);
        leaf.OnChange += on => order.Add("leaf:" + on);
        // Drops the three "False" entries written while the listeners were being added.
        order.Clear();

        leaf.ChangeNotify(true);
        // Each mark tells its parent before its own listeners, so the topmost mark is heard first
        // and the leaf last.
        Assert.Equal(["top:True", "mid:True", "leaf:True"], order);
        Assert.True(top);
    }

    [Fact]
    public void AddingAListenerCallsItAtOnceWithTheCurrentState()
    {
        var mark = new NotifyMark();
        var heard = new List<bool>();
        mark.OnChange += heard.Add;
        mark.ChangeNotify(true);
        var late = new List<bool>();
        mark.OnChange += late.Add;

        // The early listener hears false on being added and true on the change. The late one hears
        // only the state it finds.
        Assert.Equal([false, true], heard);
        Assert.Equal([true], late);
    }

    [Fact]
    public void RemovedListenersAreNotCalled()
    {
        var mark = new NotifyMark();
        var heard = new List<bool>();
        Action<bool> listener = heard.Add;
        mark.OnChange += listener;
        mark.OnChange -= listener;
        mark.ChangeNotify(true);
        // The single false is the call made on adding. Nothing arrives after the removal.
        Assert.Equal([false], heard);
    }

    [Fact]
    public void GivingAnOnMarkAParentTurnsTheParentOnOnce()
    {
        var parent = new NotifyMark();
        var child = new NotifyMark();
        // Switched on before it has a parent, so the link itself has to carry the state upwards.
        child.ChangeNotify(true);

        child.SetParentNotify(parent);
        // Linking again must neither add a second entry nor count the child twice, or one
        // switch-off could no longer bring the parent back to zero.
        child.SetParentNotify(parent);
        Assert.True(parent.IsNotify);
        Assert.Equal(1, parent.SubNotifyCount);
        Assert.Single(child.ParentMarks);
    }

    [Fact]
    public void ResetTurnsOffTellsParentsThenForgetsThem()
    {
        var parent = new NotifyMark();
        var child = new NotifyMark();
        child.SetParentNotify(parent);
        child.ChangeNotify(true);
        var heard = Listen(child);

        // The order inside Reset matters: if the links were dropped before the parents were told,
        // the parent would stay on with a count of 1.
        child.Reset();
        Assert.Equal([false], heard);
        Assert.False(parent.IsNotify);
        Assert.Empty(child.ParentMarks);

        // Reset dropped the listeners as well as the parents, so this change reaches neither the
        // parent nor the list.
        child.ChangeNotify(true);
        Assert.False(parent.IsNotify);
        Assert.Equal([false], heard);
    }

    [Fact]
    public void CleanSubTurnsAParentOffButKeepsItsLinks()
    {
        var parent = new NotifyMark();
        var top = new NotifyMark();
        var child = new NotifyMark();
        parent.SetParentNotify(top);
        child.SetParentNotify(parent);
        child.ChangeNotify(true);

        // The count drops from 1 to 0 and the change passes on to top. Unlike Reset, the link to
        // top remains.
        parent.CleanSub();
        Assert.False(parent.IsNotify);
        Assert.False(top.IsNotify);
        Assert.Equal(0, parent.SubNotifyCount);
        Assert.Single(parent.ParentMarks);
    }

    [Fact]
    public void SubNotifyChangeCountsUpAndDown()
    {
        var mark = new NotifyMark();
        // Called directly, without a child: the count goes 1, 2, 1, 0, and the mark goes off only
        // at 0.
        mark.OnSubNotifyChange(true);
        mark.OnSubNotifyChange(true);
        mark.OnSubNotifyChange(false);
        Assert.True(mark.IsNotify);
        mark.OnSubNotifyChange(false);
        Assert.False(mark.IsNotify);
    }

    [Fact]
    public void ConversionToBoolNeedsAnExistingMarkThatIsOn()
    {
        NotifyMark? none = null;
        var mark = new NotifyMark();
        // The conversion accepts a null reference and gives false, so a condition on a mark needs
        // no separate null check.
        Assert.False(none);
        Assert.False(mark);
        mark.IsNotify = true;
        Assert.True(mark);
    }
}
