/*
 * Builds a chain of three objects, p over c over g, then switches or destroys part of it and
 * compares the journal with the expected order of calls. Listener writes a line for each change,
 * Heir inherits that override, and Deaf has none and so must leave no line. A Shape on the deepest
 * object shows that its registration follows the same changes.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Switching an object on or off tells only the components whose type listens; every kind that
/// listens, directly or through a base class, must still hear it, parents before children.
/// </summary>
public class CoreActivationTests
{
    private class Listener : Component
    {
        /// <summary>
        /// Set in the object initializer, before the component is added, because the callback uses
        /// it without a null check.
        /// </summary>
        public Journal? J;
        public string Label = "";
        protected internal override void OnHierarchyActiveChanged(bool active) => J!.Add($"{Label}:{(active ? "on" : "off")}");
    }

    // Listens through its base class without overriding anything itself.
    private sealed class Heir : Listener { }

    private sealed class Deaf : Component { }

    [Theory]
    [InlineData("parent off and on")]
    [InlineData("child off and on")]
    [InlineData("destroyed")]
    public void Listening_components_hear_every_change_in_tree_order(string change)
    {
        var rig = new Rig();
        var j = new Journal();
        var parent = rig.Make("p");
        var child = rig.Make("c", parent);
        var grandchild = rig.Make("g", child);
        parent.AddComponent(new Listener { J = j, Label = "p" });
        child.AddComponent(new Deaf());
        child.AddComponent(new Heir { J = j, Label = "c" });
        var shape = grandchild.AddComponent<Shape>();
        grandchild.AddComponent(new Heir { J = j, Label = "g" });
        Assert.True(shape.IsRegistered);
        // Drops whatever was written during setup, so the comparison covers the change alone.
        j.Clear();

        string[] expected;
        switch (change)
        {
            case "parent off and on":
                parent.SetActive(false);
                Assert.False(shape.IsRegistered);
                parent.SetActive(true);
                expected = ["p:off", "c:off", "g:off", "p:on", "c:on", "g:on"];
                break;
            case "child off and on":
                child.SetActive(false);
                Assert.False(shape.IsRegistered);
                child.SetActive(true);
                // The parent's own state does not change, so it has no line here.
                expected = ["c:off", "g:off", "c:on", "g:on"];
                break;
            default:
                GameObject.DestroyImmediate(child);
                Assert.False(shape.IsRegistered);
                Assert.DoesNotContain(shape, rig.World.Rendering.Shapes);
                // Destruction reports from the bottom up, the reverse of switching off: the
                // grandchild comes before the child.
                expected = ["g:off", "c:off"];
                break;
        }
        Assert.Equal(expected, j.Lines);
        if (change != "destroyed") Assert.True(shape.IsRegistered);
    }
}
