namespace Qel.Engine;

/// <summary>What an asset table entry holds; stored as one byte, so values never change once shipped.</summary>
public enum AssetKind : byte
{
    Texture = 1,
    SpriteAtlas = 2,
    Material = 3,
    Shader = 4,
    AudioClip = 5,
    Text = 6,
    Font = 7,
    Template = 8,
    AnimationClip = 9,
    Manifest = 10,
    Model = 11,
    AnimatorGraph = 12,
    Scene = 13,
    RenderTexture = 14,
}
