/*
 * Reads the quads a SpriteWidget produces, to check their sizes on screen and the part of the
 * atlas they sample. Each change to the widget or atlas needs a frame before the panel's draw
 * calls show it.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public class SpriteTests
{
    /// <summary>
    /// The four borders differ, so swapped sides would show. The field shares its type's name, yet
    /// C# still resolves Atlas.FromRects below to the static method.
    /// </summary>
    private static readonly Atlas Atlas = new("ui", Texture.Solid("atlas", 100, 100, Color.White), new[]
    {
        new AtlasSprite("frame", 10, 20, 40, 30, BorderLeft: 5, BorderBottom: 6, BorderRight: 7, BorderTop: 8),
    });

    [Fact]
    public void A_sliced_sprite_keeps_its_borders_and_stretches_the_middle()
    {
        using var ui = new UiFixture();
        var s = ui.Add<SpriteWidget>("s", 0, Vector2.Zero, new Vector2(200, 100));
        s.Atlas = Atlas;
        s.SpriteName = "frame";
        s.Type = SpriteType.Sliced;
        ui.Frames();
        var quads = ui.Panel.DrawCalls.Single().Quads.Span.ToArray();
        Assert.Equal(9, quads.Length);
        // Bottom-left piece: 5 wide, 6 high on screen, sampling the sprite's bottom-left corner.
        var bl = quads[0];
        Assert.Equal((5f, 6f), (bl.BottomRight.X - bl.BottomLeft.X, bl.BottomLeft.Y - bl.TopLeft.Y));
        // The sprite covers x 10 to 50 and y 20 to 50 of a 100 × 100 atlas, with V growing
        // downwards: U runs from 10 to 10 + 5, V from 50 - 6 to 50.
        Assert.Equal((0.10f, 0.15f, 0.44f, 0.50f), (bl.U0, bl.U1, bl.V0, bl.V1));
        // The middle piece spans the rest.
        var mid = quads[4];
        Assert.Equal(200 - 5 - 7, mid.TopRight.X - mid.TopLeft.X, 3);
        Assert.Equal(100 - 6 - 8, mid.BottomLeft.Y - mid.TopLeft.Y, 3);

        s.FillCenter = false;
        ui.Frames();
        Assert.Equal(8, ui.Panel.DrawCalls.Single().QuadCount);

        s.Type = SpriteType.Simple;
        ui.Frames();
        var q = ui.Panel.DrawCalls.Single().Quads.Span[0];
        Assert.Equal((0.1f, 0.2f, 0.5f, 0.5f), (q.U0, q.V0, q.U1, q.V1));
    }

    [Fact]
    public void Replacing_the_atlas_sprites_redraws_its_widgets()
    {
        using var ui = new UiFixture();
        var atlas = Atlas.FromRects("a", Texture.Solid("t", 10, 10, Color.White), ("x", 0, 0, 10, 10));
        var s = ui.Add<SpriteWidget>("s", 0, Vector2.Zero, new Vector2(20, 20));
        s.Atlas = atlas;
        s.SpriteName = "x";
        ui.Frames();
        Assert.Equal(1f, ui.Panel.DrawCalls.Single().Quads.Span[0].U1);
        // Nothing is set on the widget itself, so the redraw has to come from the atlas; 5 of 10
        // pixels gives U1 = 0.5.
        atlas.SetSprites(new[] { new AtlasSprite("x", 0, 0, 5, 5) });
        ui.Frames();
        Assert.Equal(0.5f, ui.Panel.DrawCalls.Single().Quads.Span[0].U1);
        atlas.SetSprites(Array.Empty<AtlasSprite>()); // the sprite is gone: nothing to draw
        ui.Frames();
        Assert.Null(s.DrawCall);
    }
}
