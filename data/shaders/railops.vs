#version 330
// The game's one vertex program. Positions and normals reach the fragment program in world space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 mainST;      // texture offset (xy) and scale (zw) of "_MainTex"
uniform float time;
uniform vec4 waveDir;     // water: drift direction (xy) and wave scale (z)
uniform int water;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec2 fragTexCoordRaw;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    vec2 uv = vertexTexCoord * mainST.zw + mainST.xy;
    if (water == 1) uv = fragPosition.xz * waveDir.z + waveDir.xy * time * 0.05;
    fragTexCoord = uv;
    fragTexCoordRaw = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
