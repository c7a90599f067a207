/*
 * Checks searches by name, tag and component type over one small tree, and how each treats
 * inactive objects. Tree builds a fresh tree for each test and returns its objects keyed by name,
 * so a test can switch off or tag any of them before searching. The name and tag searches are
 * tried through both World and the static GameObject methods.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class CoreFindTests
{
    // root A { B { C }, D }, root E (inactive) { F }
    private static (Rig rig, Dictionary<string, GameObject> o) Tree()
    {
        var rig = new Rig();
        var o = new Dictionary<string, GameObject>();
        o["A"] = rig.Make("A");
        o["B"] = rig.Make("B", o["A"]);
        o["C"] = rig.Make("C", o["B"]);
        o["D"] = rig.Make("D", o["A"]);
        o["E"] = rig.Make("E");
        o["F"] = rig.Make("F", o["E"]);
        // Switching off the root alone is enough to hide F, whose own active flag is left as it
        // was.
        o["E"].SetActive(false);
        return (rig, o);
    }

    // name searched, object deactivated first (or none) -> expected result (or none)
    [Theory]
    [InlineData("C", null, "C")]
    [InlineData("D", null, "D")]
    [InlineData("F", null, null)]
    [InlineData("E", null, null)]
    [InlineData("C", "B", null)]
    [InlineData("C", "C", null)]
    [InlineData("D", "B", "D")]
    [InlineData("Nobody", null, null)]
    public void Find_by_name_skips_inactive_objects(string name, string? deactivate, string? expected)
    {
        var (rig, o) = Tree();
        if (deactivate != null) o[deactivate].SetActive(false);
        var found = rig.World.Find(name);
        if (expected == null) Assert.Null(found);
        else Assert.Same(o[expected], found);
        // The static method must give the same result as the world's, including null when nothing
        // is found.
        Assert.Same(found, GameObject.Find(rig.World, name));
    }

    [Fact]
    public void FindWithTag_finds_active_tagged_objects_only()
    {
        var (rig, o) = Tree();
        o["F"].Tag = "Enemy";
        // F has the tag but sits under the inactive E.
        Assert.Null(rig.World.FindWithTag("Enemy"));
        o["C"].Tag = "Enemy";
        o["D"].Tag = "Enemy";
        // C comes before D in a depth-first walk of the tree, and was also created first.
        Assert.Same(o["C"], rig.World.FindWithTag("Enemy"));
        Assert.Equal([o["C"], o["D"]], rig.World.FindAllWithTag("Enemy"));
        // C is now hidden through its parent, which leaves D as the first match.
        o["B"].SetActive(false);
        Assert.Same(o["D"], GameObject.FindWithTag(rig.World, "Enemy"));
        o["E"].SetActive(true);
        Assert.Equal([o["D"], o["F"]], rig.World.FindAllWithTag("Enemy"));
        Assert.True(o["D"].CompareTag("Enemy"));
        // Tags are compared with case.
        Assert.Null(rig.World.FindWithTag("enemy"));
    }

    [Fact]
    public void A_tagged_object_being_destroyed_is_not_found()
    {
        var (rig, o) = Tree();
        o["C"].Tag = "MainCamera";
        GameObject.Destroy(o["C"]);
        // The object still exists until the end of the frame, but the search skips it as soon as
        // Destroy has been called.
        Assert.Null(rig.World.FindWithTag("MainCamera"));
        rig.Frame();
        Assert.Null(rig.World.FindWithTag("MainCamera"));
    }

    [Fact]
    public void SetLayerRecursively_reaches_every_descendant_and_nothing_else()
    {
        var (_, o) = Tree();
        // Switched off first, to show that the layer also reaches an inactive object and the child
        // below it.
        o["B"].SetActive(false);
        o["A"].SetLayerRecursively(5);
        Assert.All(new[] { "A", "B", "C", "D" }, n => Assert.Equal(5, o[n].Layer));
        Assert.Equal(0, o["E"].Layer);
        Assert.Equal(0, o["F"].Layer);
        o["C"].Layer = 2;
        Assert.Equal(5, o["B"].Layer);
        Assert.Equal(2, o["C"].Layer);
    }

    [Fact]
    public void Component_searches_respect_activity()
    {
        var (_, o) = Tree();
        var j = new Journal();
        var onC = o["C"].AddComponent(new Probe(j, "c"));
        var onF = o["F"].AddComponent(new Probe(j, "f"));
        Assert.Same(onC, o["A"].GetComponentInChildren<Probe>());
        Assert.Null(o["E"].GetComponentInChildren<Probe>());
        Assert.Same(onF, o["E"].GetComponentInChildren<Probe>(includeInactive: true));
        // The search upwards starts at the object itself, so C finds its own probe; B does not
        // find it, since C is below B.
        Assert.Same(onC, o["C"].GetComponentInParent<Probe>());
        Assert.Null(o["B"].GetComponentInParent<Probe>());
        o["B"].SetActive(false);
        // The search starts from the active A, yet the inactive B in between hides the probe on C.
        Assert.Empty(o["A"].GetComponentsInChildren<Probe>());
        Assert.Single(o["A"].GetComponentsInChildren<Probe>(includeInactive: true));
    }
}
