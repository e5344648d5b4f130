@name UI/Tint
// Widgets and sprites: the texture times the vertex colour times the material's "_Color".
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse; }
