@name Custom/Tint
// Models: half-lambert light of the main light, tinted by "_Color", brightened by "_Rim" at grazing angles.
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragWorld;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorld;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 qel_LightDir;
uniform vec3 qel_LightColor;
uniform vec3 qel_Ambient;
uniform vec3 qel_CameraPos;
uniform float _Rim;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    float wrap = dot(n, -qel_LightDir) * 0.5 + 0.5;
    vec3 v = normalize(qel_CameraPos - fragWorld);
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * _Rim;
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
    finalColor = vec4(albedo.rgb * (qel_Ambient + qel_LightColor * wrap) + rim, albedo.a);
}
