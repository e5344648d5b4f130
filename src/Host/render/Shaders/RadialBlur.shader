@name NF/RatialBlur
// The "speed" blur. Pass 0 smears the image towards the screen centre: six taps along the way to the centre,
// spread over "_Length" times 5 % of the distance (run several times, each pass reaching further). Pass 1 lays the
// smeared picture ("_BlurTex") over the sharp one, more of it the further from the centre ("_Strength"), so the
// centre stays sharp.
@pass Smear
@fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _Length;
out vec4 finalColor;
void main()
{
    vec2 toCentre = (vec2(0.5) - fragTexCoord) * (_Length * 0.05);
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 6; i++) sum += texture(texture0, fragTexCoord + toCentre * (float(i) / 5.0));
    finalColor = sum / 6.0;
}

@pass Combine
@fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _BlurTex;
uniform float _Strength;
out vec4 finalColor;
void main()
{
    float t = clamp(length(fragTexCoord - vec2(0.5)) * 2.0 * _Strength, 0.0, 1.0);
    finalColor = mix(texture(texture0, fragTexCoord), texture(_BlurTex, fragTexCoord), t);
}
