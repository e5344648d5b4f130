/*
 * Checks when a renderer gets its own copy of a shared material and when that copy is released.
 * Reading Material on a renderer makes the copy, and Material.LiveCopies counts those alive. The
 * tests take the count beforehand and compare differences, since it is not tied to one scene.
 */
namespace Qel.Engine.Tests.Render;

/// <summary>Material copies are counted process-wide: these tests run one at a time.</summary>
[Collection(nameof(MaterialCopies))]
public class MaterialTests
{
    [Fact]
    public void A_thousand_renderers_with_own_copies_leave_no_copy_behind()
    {
        using var f = new SceneFixture();
        var shared = new Material("shared", ShaderLibrary.Lit);
        int before = Material.LiveCopies;
        for (int i = 0; i < 1000; i++)
        {
            var r = f.Mesh("m" + i, default, shared);
            // The read creates a copy and the colour goes into that, so the shared material stays
            // white.
            r.Material!.Color = new Color(1, 2, 3);
            r.SceneObject.Destroy();
            // Runs a frame after i = 99, 199 and so on, so destroyed objects are also handled
            // between creations.
            if (i % 100 == 99) f.Frames();
        }
        f.Frames();
        Assert.Equal(before, Material.LiveCopies);
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void A_copy_is_separate_from_the_shared_material_and_goes_when_the_slot_is_replaced()
    {
        using var f = new SceneFixture();
        var shared = new Material("shared", ShaderLibrary.Lit, 2100);
        shared.SetFloat("_Glow", 1);
        var r = f.Mesh("m", default, shared);
        int before = Material.LiveCopies;
        var own = r.Material!;
        Assert.Same(own, r.Material);
        Assert.Equal((2100, 1f), (own.RenderQueue, own.GetFloat("_Glow")));
        own.RenderQueue = 3000;
        Assert.Equal(2100, shared.RenderQueue);
        Assert.Equal(before + 1, Material.LiveCopies);

        r.SharedMaterial = new Material("other", ShaderLibrary.Unlit);
        // Replacing the shared material disposes the renderer's copy at once, with no frame in
        // between.
        Assert.True(own.IsDisposed);
        Assert.Equal(before, Material.LiveCopies);
        Assert.Equal("other", r.MaterialAt(0)!.Name);
    }

    [Fact]
    public void A_material_made_from_a_shader_counts_until_destroyed()
    {
        int before = Material.LiveCopies;
        var m = Material.FromShader(ShaderLibrary.BuiltIn(ShaderLibrary.Unlit));
        Assert.Equal((ShaderLibrary.Unlit, before + 1), (m.Shader, Material.LiveCopies));
        m.Destroy();
        // A second Destroy must not lower the count again.
        m.Destroy();
        Assert.Equal(before, Material.LiveCopies);
    }
}

/// <summary>
/// Other tests make material copies too; running alongside, they would change the count between two
/// readings.
/// </summary>
[CollectionDefinition(nameof(MaterialCopies), DisableParallelization = true)]
public sealed class MaterialCopies;
