@name NF/Mobile RapidBlurEffect
// The snapshot blur behind full-screen windows. Pass 0 shrinks the camera image (four bilinear taps, a box of
// about four texels), passes 1 and 2 are the vertical and horizontal halves of a 7-tap Gaussian. The tap spacing
// is "_DownSampleValue" texels of the image being read, so every further iteration reaches wider.
@pass Downsample
@fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 qel_TexelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
void main()
{
    vec2 o = qel_TexelSize.xy * max(_DownSampleValue, 0.5);
    finalColor = 0.25 * (texture(texture0, fragTexCoord + vec2(o.x, o.y)) + texture(texture0, fragTexCoord + vec2(-o.x, o.y))
                       + texture(texture0, fragTexCoord + vec2(o.x, -o.y)) + texture(texture0, fragTexCoord - o));
}

@pass Vertical
@fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 qel_TexelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
const float w[4] = float[4](0.324, 0.232, 0.0855, 0.0205);
void main()
{
    vec2 step = vec2(0.0, qel_TexelSize.y * max(_DownSampleValue, 0.0));
    vec4 sum = texture(texture0, fragTexCoord) * w[0];
    for (int i = 1; i < 4; i++)
        sum += (texture(texture0, fragTexCoord + step * float(i)) + texture(texture0, fragTexCoord - step * float(i))) * w[i];
    finalColor = sum;
}

@pass Horizontal
@fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 qel_TexelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
const float w[4] = float[4](0.324, 0.232, 0.0855, 0.0205);
void main()
{
    vec2 step = vec2(qel_TexelSize.x * max(_DownSampleValue, 0.0), 0.0);
    vec4 sum = texture(texture0, fragTexCoord) * w[0];
    for (int i = 1; i < 4; i++)
        sum += (texture(texture0, fragTexCoord + step * float(i)) + texture(texture0, fragTexCoord - step * float(i))) * w[i];
    finalColor = sum;
}
