namespace Qel.Engine;

/// <summary>The GLSL 330 text of the built-in shaders (see <see cref="ShaderLibrary"/> for their uniforms).</summary>
internal static class BuiltInShaderSources
{
    /// <summary>
    /// Shared by the unlit and lit programs, so a change here reaches both; the unlit fragment
    /// stage simply leaves the lightmap, normal and world outputs unread. The lightmap coordinate
    /// is scaled by xy and then shifted by zw: with qel_LightmapST = (0.5, 0.5, 0.25, 0), the
    /// corner (1, 1) lands on (0.75, 0.5). The normal goes in with w = 0 so that a translation in
    /// the matrix cannot move it, whereas the position needs w = 1. Interpolation across a triangle
    /// shortens normals, which is why the lit stage normalizes again.
    /// </summary>
    private const string MeshVertex = """
        @vertex
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 qel_LightmapST;
        out vec2 fragTexCoord;
        out vec2 fragLightmapUV;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragLightmapUV = vertexTexCoord2 * qel_LightmapST.xy + qel_LightmapST.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitText = MeshVertex + """

        @fragment
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    // Diffuse light of the main light with a filtered shadow look-up, plus an ambient term that is the
    // lightmap, a light probe or the scene's ambient, in that order of preference; fog last.
    private const string LitText = MeshVertex + """

        @fragment
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLightmapUV;
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform vec3 qel_LightDir;
        uniform vec3 qel_LightColor;
        uniform vec3 qel_Ambient;
        uniform vec3 qel_AmbientSky;
        uniform vec3 qel_AmbientGround;
        uniform int qel_AmbientMode;
        uniform int qel_UseLightmap;
        uniform vec3 qel_ProbeAmbient;
        uniform int qel_UseProbe;
        uniform mat4 qel_ShadowMatrix;
        uniform int qel_ShadowOn;
        uniform vec2 qel_ShadowTexel;
        uniform float qel_ShadowStrength;
        uniform int qel_ShadowSoft;
        uniform int qel_FogOn;
        uniform vec3 qel_FogColor;
        uniform vec2 qel_FogRange;
        uniform vec3 qel_CameraPos;
        out vec4 finalColor;

        float shadowFactor(vec3 n)
        {
            if (qel_ShadowOn == 0) return 1.0;
            vec4 p = qel_ShadowMatrix * vec4(fragWorld, 1.0);
            vec3 c = p.xyz / p.w;
            if (c.x < 0.0 || c.x > 1.0 || c.y < 0.0 || c.y > 1.0 || c.z > 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - dot(n, -qel_LightDir)), 0.0015);
            // 3x3 look-ups for hard shadows, 5x5 for soft ones.
            int k = qel_ShadowSoft != 0 ? 2 : 1;
            float lit = 0.0;
            for (int x = -k; x <= k; x++)
                for (int y = -k; y <= k; y++)
                {
                    float d = texture(texture2, c.xy + vec2(x, y) * qel_ShadowTexel).r;
                    lit += (c.z - bias > d) ? 0.0 : 1.0;
                }
            lit /= float((2 * k + 1) * (2 * k + 1));
            return mix(1.0, lit, qel_ShadowStrength);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 ambient = qel_Ambient;
            if (qel_AmbientMode == 1) ambient = mix(qel_AmbientGround, qel_AmbientSky, n.y * 0.5 + 0.5);
            if (qel_UseProbe != 0) ambient = qel_ProbeAmbient;
            vec3 light;
            if (qel_UseLightmap != 0)
                light = texture(texture1, fragLightmapUV).rgb;
            else
                light = ambient + qel_LightColor * max(dot(n, -qel_LightDir), 0.0) * shadowFactor(n);
            vec3 rgb = albedo.rgb * light;
            if (qel_FogOn != 0)
            {
                float d = length(fragWorld - qel_CameraPos);
                float f = clamp((d - qel_FogRange.x) / max(qel_FogRange.y - qel_FogRange.x, 0.0001), 0.0, 1.0);
                rgb = mix(rgb, qel_FogColor, f);
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    /// <summary>
    /// Serves two entries of the table, so an edit for particles also alters plain sprites. Only
    /// mvp is applied to the positions, and the tint comes per vertex, which lets quads of
    /// different colours share one draw. The colour is written without being multiplied by its
    /// alpha, so the blend mode set for the draw has to suit that.
    /// </summary>
    private const string ParticleText = """
        @vertex
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        @fragment
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse; }
        """;

    // Sprites cut to a world rectangle: _ClipRect is (min x, min y, max x, max y) in world units; an empty or
    // unset rectangle cuts nothing. Sprite quads arrive in world space, so the vertex position is the world one.
    private const string SpriteClipText = """
        @vertex
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        @fragment
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _ClipRect;
        out vec4 finalColor;
        void main()
        {
            if (_ClipRect.z > _ClipRect.x && _ClipRect.w > _ClipRect.y &&
                (fragWorld.x < _ClipRect.x || fragWorld.x > _ClipRect.z || fragWorld.y < _ClipRect.y || fragWorld.y > _ClipRect.w))
                discard;
            finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        }
        """;

    /// <summary>
    /// Has no vertex stage: whatever stage is paired with it must output fragTexCoord as a vec2.
    /// The texel is copied as it is, alpha included, and fragColor is declared but does not tint
    /// the result.
    /// </summary>
    private const string BlitText = """
        @fragment
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    public static readonly (string Name, string Text)[] All =
    {
        (ShaderLibrary.Unlit, "@name " + ShaderLibrary.Unlit + "\n" + UnlitText),
        (ShaderLibrary.Lit, "@name " + ShaderLibrary.Lit + "\n" + LitText),
        (ShaderLibrary.Particle, "@name " + ShaderLibrary.Particle + "\n" + ParticleText),
        (ShaderLibrary.Blit, "@name " + ShaderLibrary.Blit + "\n" + BlitText),
        (ShaderLibrary.Sprite, "@name " + ShaderLibrary.Sprite + "\n" + ParticleText), // the same blend of texture and tint
        (ShaderLibrary.SpriteClip, "@name " + ShaderLibrary.SpriteClip + "\n" + SpriteClipText),
    };
}
