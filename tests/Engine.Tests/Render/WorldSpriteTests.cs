/*
 * Checks sprites placed in the world at two levels: the quad a WorldSprite computes from its
 * image, pivot, flips and transform, read directly through TryQuad, and the commands the renderer
 * records after frames have run. Add and Part build the sprites on one shared static sheet, so
 * sprites can differ in name and pivot while keeping the same texture, which batching depends on.
 * Corners after a rotation are compared with a tolerance or after rounding, the others exactly.
 */
using System.Numerics;

namespace Qel.Engine.Tests.Render;

public class WorldSpriteTests
{
    // An 8 x 4 sheet; the sprite is its 4 x 2 middle-top part, so at 2 pixels per unit it is 2 x 1 units.
    private static readonly Texture Sheet = Texture.Solid("sheet", 8, 4, Color.White);

    private static WorldSprite Add(SceneFixture f, string name, Sprite? sprite, Vector3 at = default)
    {
        var o = new SceneObject(name, f.Scene);
        o.Transform.LocalPosition = at;
        var s = o.AddComponent<WorldSprite>();
        s.Sprite = sprite;
        return s;
    }

    /// <summary>
    /// Each call makes a new sprite on the shared sheet, so disposing one leaves the others usable.
    /// The rectangle spans x 2 to 6 of 8 and y 0 to 2 of 4, hence u 0.25 to 0.75 and v 0 to 0.5.
    /// </summary>
    private static Sprite Part(Vector2 pivot, string name = "part") => new(name, Sheet, new PixelRect(2, 0, 4, 2), pivot: pivot);

    /// <summary>
    /// The pivot is the point of the sprite that lies at the object's origin, measured from the
    /// bottom left. With pivot (0, 0) the 2 x 1 quad spans x 0 to 2; flipping x mirrors that to -2
    /// to 0 and swaps u0 with u1. The first corner thus stays the top left one, and the picture
    /// turns through its texture coordinates.
    /// </summary>
    public static TheoryData<string, Vector2, bool, bool, Vector3, Vector3, Vector4> Quads => new()
    {
        // what, pivot, flip x, flip y, top-left corner, bottom-right corner, (u0, v0, u1, v1)
        { "centred", new(0.5f, 0.5f), false, false, new(-1, 0.5f, 0), new(1, -0.5f, 0), new(0.25f, 0, 0.75f, 0.5f) },
        { "bottom-left pivot", new(0, 0), false, false, new(0, 1, 0), new(2, 0, 0), new(0.25f, 0, 0.75f, 0.5f) },
        { "top-right pivot", new(1, 1), false, false, new(-2, 0, 0), new(0, -1, 0), new(0.25f, 0, 0.75f, 0.5f) },
        { "flip x mirrors about the pivot", new(0, 0), true, false, new(-2, 1, 0), new(0, 0, 0), new(0.75f, 0, 0.25f, 0.5f) },
        { "flip y mirrors about the pivot", new(0, 0), false, true, new(0, 0, 0), new(2, -1, 0), new(0.25f, 0.5f, 0.75f, 0) },
        { "both flips of a centred sprite", new(0.5f, 0.5f), true, true, new(-1, 0.5f, 0), new(1, -0.5f, 0), new(0.75f, 0.5f, 0.25f, 0) },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void The_quad_follows_pivot_flips_and_pixels_per_unit(string what, Vector2 pivot, bool flipX, bool flipY, Vector3 topLeft, Vector3 bottomRight, Vector4 uv)
    {
        using var f = new SceneFixture();
        var s = Add(f, what, Part(pivot));
        (s.PixelsPerUnit, s.FlipX, s.FlipY) = (2, flipX, flipY);
        Assert.True(s.TryQuad(out var q, out var tex));
        Assert.Same(Sheet, tex);
        // A and C are opposite corners, which together fix the whole unrotated quad.
        Assert.Equal((topLeft, bottomRight), (q.A, q.C));
        Assert.Equal(uv, new Vector4(q.U0, q.V0, q.U1, q.V1));
        Assert.Equal(new Vector2(2, 1), s.Size);
    }

    [Fact]
    public void The_object_places_scales_and_turns_the_quad_and_a_bare_texture_is_drawn_whole()
    {
        using var f = new SceneFixture();
        var s = Add(f, "moved", Part(new(0.5f, 0.5f)), new Vector3(3, 1, -2));
        s.PixelsPerUnit = 2;
        s.Transform.LocalScale = new Vector3(2, 2, 1);
        s.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        s.TryQuad(out var q, out _);
        // The corner (-1, 0.5) is doubled to (-2, 1), turned to (-1, -2) and moved by (3, 1) to
        // (2, -1). After the turn, A is therefore the lowest corner on the left.
        AssertNear(new Vector3(2, -1, -2), q.A); // (-2, 1) turned a quarter to the left, then moved
        AssertNear(new Vector3(4, 3, -2), q.C);
        // Rounding removes the small errors of the rotation, so the bounds can be compared
        // exactly.
        Assert.Equal(new Bounds(new Vector3(2, -1, -2), new Vector3(4, 3, -2)), Round(s.WorldBounds));

        var whole = Add(f, "whole", null);
        whole.Texture = Sheet;
        whole.TryQuad(out var w, out _);
        // Without a sprite the whole texture is used, centred, at the default 100 pixels per unit:
        // 8 x 4 pixels are 0.08 x 0.04 units, so the corner is half of that away.
        Assert.Equal((new Vector3(-0.04f, 0.02f, 0), new Vector4(0, 0, 1, 1)), (w.A, new Vector4(w.U0, w.V0, w.U1, w.V1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => whole.PixelsPerUnit = 0);
    }

    /// <summary>
    /// A batch takes neighbours in sorting order that share texture and material, and carries the
    /// name of its first sprite.
    /// </summary>
    [Fact]
    public void Neighbouring_sprites_of_one_sheet_and_material_are_one_batch_in_sorting_order()
    {
        using var f = new SceneFixture();
        var other = Texture.Solid("other", 2, 2, Color.White);
        var a = Add(f, "a", Part(new(0.5f, 0.5f), "a"));
        var b = Add(f, "b", Part(new(0.5f, 0.5f), "b"));
        var c = Add(f, "c", Part(new(0.5f, 0.5f), "c"));
        // Order 2 puts the odd texture between b and c. So a and b merge, while c needs a batch of
        // its own although it uses the same sheet.
        var odd = Add(f, "odd", Sprite.Whole("odd", other));
        (a.SortingOrder, b.SortingOrder, c.SortingOrder, odd.SortingOrder) = (0, 1, 3, 2);
        f.Frames(2);
        var sprites = f.Backend.LastFrameCommands.Where(x => x.Kind == RenderCommandKind.Sprites).Select(x => $"{x.Name} {x.Source} {x.Count} {x.Material}").ToList();
        Assert.Equal(new[] { "a sheet 2 Default-Sprite", "odd other 1 Default-Sprite", "c sheet 1 Default-Sprite" }, sprites);

        // A material of its own, no image, or a sprite whose atlas went: each ends the batch or draws nothing.
        odd.SortingOrder = 4;
        b.SharedMaterial = new Material("own", ShaderLibrary.Sprite, 3000);
        c.Sprite!.Dispose();
        var empty = Add(f, "empty", null);
        // Sprite a now stands alone because b has another material; c and empty have no image to
        // draw and leave no command.
        f.Frames(1);
        Assert.Equal(new[] { "Sprites a", "Sprites b", "Sprites odd" }, f.Drawn(RenderCommandKind.Sprites));
        Assert.False(c.IsVisible || empty.IsVisible);
    }

    /// <summary>
    /// Uses two images with different textures, so the panel makes two draw calls and the sprite
    /// can be seen to fall between them.
    /// </summary>
    [Fact]
    public void A_sprite_under_a_widget_root_takes_its_layer_and_draws_among_the_panels_draw_calls()
    {
        using var f = new SceneFixture(camera: false);
        var root = Qel.Engine.UI.WidgetRoot.Create(f.Scene, 800, 600);
        Assert.Equal(Qel.Engine.UI.WidgetRoot.UiLayer, root.SceneObject.Layer);
        var panel = new SceneObject("panel", f.Scene);
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<Qel.Engine.UI.Panel>();
        for (int i = 0; i < 2; i++)
        {
            var w = new SceneObject("w" + i, f.Scene);
            w.Transform.SetParent(panel.Transform, false);
            var img = w.AddComponent<Qel.Engine.UI.ImageWidget>();
            img.Texture = Texture.Solid("t" + i, 2, 2, Color.White);
            img.Depth = i;
        }
        var s = Add(f, "badge", Part(new(0.5f, 0.5f)));
        s.SharedMaterial = new Material("badge", ShaderLibrary.Sprite, 3000); // with the first draw call's queue
        s.Transform.SetParent(root.Transform, false);
        f.Frames(2);
        // Parenting alone doesn't change the object's layer, so the root's camera passes the
        // sprite over until the layer is set below.
        Assert.DoesNotContain("Sprites badge", f.Drawn());

        s.SceneObject.Layer = root.SceneObject.Layer;
        Assert.Equal(Qel.Engine.UI.WidgetRoot.UiLayer, s.Layer);
        f.Frames(2);
        Assert.Equal(new[] { "Batch t0", "Sprites badge", "Batch t1" }, f.Drawn(RenderCommandKind.Batch, RenderCommandKind.Sprites));
    }

    /// <summary>
    /// The colour goes through IColorTarget, as an animation would set it, and must arrive in the
    /// quad itself.
    /// </summary>
    [Fact]
    public void Colour_animation_tints_the_sprite_without_a_material_copy_and_lights_take_colours_too()
    {
        using var f = new SceneFixture();
        var s = Add(f, "s", Part(new(0.5f, 0.5f)));
        // The counter is static, so it is compared with its value before the change instead of
        // with zero.
        int copies = Material.LiveCopies;
        IColorTarget target = s.SceneObject.GetComponent<IColorTarget>()!;
        target.AnimatedColor = new Color(10, 20, 30, 40);
        Assert.Equal(new Color(10, 20, 30, 40), s.Color);
        s.TryQuad(out var q, out _);
        Assert.Equal(s.Color, q.Color);
        Assert.Equal(copies, Material.LiveCopies);

        var light = new SceneObject("sun", f.Scene).AddComponent<Light>();
        ((IColorTarget)light).AnimatedColor = new Color(1, 2, 3);
        Assert.Equal(new Color(1, 2, 3), light.Color);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static Bounds Round(Bounds b) => new(Round(b.Min), Round(b.Max));
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
