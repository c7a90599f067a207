/*
 * Checks that Layers maps names to numbers and masks, and that setting a layer by name reaches
 * child objects.
 */
namespace Salvo.Engine.Tests;

public class CoreLayerNameTests
{
    [Fact]
    public void Named_layers_apply_recursively_and_unknown_names_are_ignored()
    {
        var world = new World(new ManualClock());
        var cannon = world.CreateObject("cannon");
        var gun = world.CreateObject("gun", cannon.Transform);

        cannon.SetLayerRecursively("ActiveCannon");
        Assert.Equal(Layers.ActiveCannon, gun.Layer);

        // An unknown name leaves the layer as it was.
        cannon.SetLayerRecursively("NoSuchLayer");
        Assert.Equal(Layers.ActiveCannon, cannon.Layer);

        // "Nope" adds no bit to the mask, although NameToLayer gives -1 for it.
        Assert.Equal((1 << Layers.Cannon) | (1 << Layers.ActiveCannon), Layers.Mask("Cannon", "ActiveCannon", "Nope"));
        Assert.Equal("Cannon", Layers.LayerToName(Layers.Cannon));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
    }
}
