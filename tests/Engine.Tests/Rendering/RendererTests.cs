/*
 * Checks that colour overrides belong to one renderer while the material stays shared. A
 * MaterialPropertyBlock is filled, handed to a renderer and then changed again, which shows that
 * the renderer keeps its own values. GetDrawnColor gives the result: the override if there is one,
 * otherwise the material's colour.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void Overrides_change_one_renderer_and_leave_the_shared_material()
    {
        using var host = new HeadlessHost();
        var shared = new Material("shared", Color.Red);
        var a = host.World.CreateObject("a").AddComponent<Renderer>();
        var b = host.World.CreateObject("b").AddComponent<Renderer>();
        a.SharedMaterial = b.SharedMaterial = shared;

        var block = new MaterialPropertyBlock();
        a.GetPropertyBlock(block);
        // A renderer without overrides hands back an empty block.
        Assert.True(block.IsEmpty);
        block.SetColor(Material.MAIN_COLOR, Color.Blue);
        a.SetPropertyBlock(block);
        block.SetColor(Material.MAIN_COLOR, Color.Green); // the renderer keeps its own copy

        Assert.Equal(Color.Blue, a.GetDrawnColor(Material.MAIN_COLOR));
        Assert.Equal(Color.Red, b.GetDrawnColor(Material.MAIN_COLOR));
        Assert.Equal(Color.Red, shared.Color);

        // Null removes the overrides, and the material's red shows again.
        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock);
        Assert.Equal(Color.Red, a.GetDrawnColor(Material.MAIN_COLOR));
    }

    [Fact]
    public void A_template_copy_gets_its_own_overrides_and_shares_the_material()
    {
        using var host = new HeadlessHost();
        var template = host.World.CreateObject("template");
        var original = template.AddComponent<Renderer>();
        var block = new MaterialPropertyBlock();
        block.SetColor("_EmissionColor", Color.Green);
        original.SetPropertyBlock(block);

        var copy = host.World.Instantiate(template, null).GetComponent<Renderer>()!;
        Assert.Same(original.SharedMaterial, copy.SharedMaterial);
        Assert.Equal(Color.Green, copy.GetDrawnColor("_EmissionColor"));

        // The same block is changed and given to the copy alone; green on the original proves that
        // the two renderers do not share their overrides.
        block.SetColor("_EmissionColor", Color.Blue);
        copy.SetPropertyBlock(block);
        Assert.Equal(Color.Green, original.GetDrawnColor("_EmissionColor"));
    }
}
