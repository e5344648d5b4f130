@name Pipeline/Tint
// An image pass: the camera's picture shifted towards "_Color" by "_Strength" (0 leaves it as it is).
@fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Strength;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(mix(c.rgb, c.rgb * colDiffuse.rgb, clamp(_Strength, 0.0, 1.0)), c.a);
}
