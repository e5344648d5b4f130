using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// A flat picture in the scene: a sprite of an atlas (or, without one, a whole texture) drawn as one quad in its
/// object's XY plane, facing the cameras that look down -Z, <see cref="PixelsPerUnit"/> pixels of the image to one
/// world unit, placed by the sprite's pivot (0,0 bottom-left .. 1,1 top-right) at the object's origin.
/// <see cref="Color"/> tints it, <see cref="FlipX"/>/<see cref="FlipY"/> mirror it about the pivot. It is a
/// renderer like the others: cameras cull it by its object's layer, sort it by queue and sorting order, and draw
/// it among the widgets' draw calls when it sits on the widget layer. Sprites next to each other in the drawing
/// order that share a material and a texture go to the backend as one batch.
/// </summary>
public sealed class WorldSprite : Renderer
{
    /// <summary>The material vector of the clipping shader: min x, min y, max x, max y in world units.</summary>
    public const string ClipRectProperty = "_ClipRect";

    private static Material? s_default;
    private static Material? s_clip;
    private Sprite? _sprite;
    private Texture? _texture;
    private float _pixelsPerUnit = 100;

    /// <summary>The sprite to draw; null draws <see cref="Texture"/> whole (or nothing).</summary>
    public Sprite? Sprite
    {
        get => _sprite is { IsDisposed: false } s ? s : null;
        set => _sprite = value;
    }

    /// <summary>The texture drawn whole when there is no sprite.</summary>
    public Texture? Texture
    {
        get => _texture is { IsDisposed: false } t ? t : null;
        set => _texture = value;
    }

    /// <summary>Template field: a built-in texture by resource path, drawn whole.</summary>
    public string TexturePath
    {
        get => _texture?.Name ?? "";
        set => _texture = value.Length == 0 ? null : Engine.Resources.LoadTexture(value);
    }

    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Image pixels per world unit (under a widget root, where a unit is a pixel, 1 draws at pixel size).</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set => _pixelsPerUnit = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(PixelsPerUnit), $"pixels per unit must be above 0, not {value}");
    }

    /// <summary>Size of the drawn quad in world units before the object's scale (zero without an image).</summary>
    public Vector2 Size => Image(out _, out var rect, out _) is null ? Vector2.Zero : new Vector2(rect.Width, rect.Height) / _pixelsPerUnit;

    /// <summary>What sprites draw with when they have no material of their own (shared, never a copy).</summary>
    public static Material DefaultMaterial => s_default ??= new Material("Default-Sprite", ShaderLibrary.Sprite, 3000);

    /// <summary>The shared material of sprites cut to a world rectangle (<see cref="ClipRectProperty"/>; none set: nothing is cut).</summary>
    public static Material DefaultClipMaterial => s_clip ??= new Material("Default-Sprite-Clip", ShaderLibrary.SpriteClip, 3000);

    /// <summary>The tint, which colour animations and colour tweens drive (no material copy is made for it).</summary>
    public override Color AnimatedColor
    {
        get => Color;
        set => Color = value;
    }

    public override Bounds WorldBounds
    {
        get
        {
            if (!TryQuad(out var q, out _)) return Bounds.Empty;
            return Bounds.Empty.Encapsulate(q.A).Encapsulate(q.B).Encapsulate(q.C).Encapsulate(q.D);
        }
    }

    internal override int ItemCount => Image(out _, out _, out _) is null ? 0 : 1;

    internal override Material? FallbackMaterial(int slot) => DefaultMaterial;

    internal override void DrawItem(IRenderBackend backend, int item, Material material, in ViewState view)
    {
        if (!TryQuad(out var q, out var texture)) return;
        backend.DrawSprites(material, texture, new ReadOnlySpan<SpriteQuad>(ref q), view, Name, QueueFor(material));
    }

    /// <summary>The texture, the pixel rectangle and the pivot drawn, or null when there is nothing to draw.</summary>
    private Texture? Image(out Texture texture, out PixelRect rect, out Vector2 pivot)
    {
        if (Sprite is { Texture: { IsDisposed: false } sheet } s)
        {
            (texture, rect, pivot) = (sheet, s.Rect, s.Pivot);
            return texture;
        }
        if (Texture is { } t)
        {
            (texture, rect, pivot) = (t, new PixelRect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));
            return texture;
        }
        (texture, rect, pivot) = (null!, default, default);
        return null;
    }

    /// <summary>The quad in world space and its texture; false when there is no image.</summary>
    internal bool TryQuad(out SpriteQuad q, out Texture texture)
    {
        q = default;
        if (Image(out texture, out var r, out var pivot) is null) return false;
        float w = r.Width / _pixelsPerUnit, h = r.Height / _pixelsPerUnit;
        // Mirroring moves the quad about the pivot and swaps the texture edges, so the corners keep their winding.
        float left = FlipX ? -(1 - pivot.X) * w : -pivot.X * w;
        float bottom = FlipY ? -(1 - pivot.Y) * h : -pivot.Y * h;
        float right = left + w, top = bottom + h;
        float u0 = (float)r.X / texture.Width, u1 = (float)(r.X + r.Width) / texture.Width;
        float v0 = (float)r.Y / texture.Height, v1 = (float)(r.Y + r.Height) / texture.Height;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        var m = Transform.LocalToWorld;
        q.A = Vector3.Transform(new Vector3(left, top, 0), m);
        q.B = Vector3.Transform(new Vector3(left, bottom, 0), m);
        q.C = Vector3.Transform(new Vector3(right, bottom, 0), m);
        q.D = Vector3.Transform(new Vector3(right, top, 0), m);
        (q.U0, q.V0, q.U1, q.V1) = (u0, v0, u1, v1);
        q.Color = Color;
        return true;
    }

    /// <summary>The texture this sprite draws from now (null without an image): sprites batch only with the same one.</summary>
    internal Texture? CurrentTexture => Image(out var t, out _, out _);
}
