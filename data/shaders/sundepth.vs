#version 330
// The sun's shadow map: the casters' depth as the sun sees them (instanced like the game's mesh draws).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
layout(location = 10) in mat4 instanceTransform;

uniform mat4 matModel;
uniform mat4 matLight;
uniform int instanced;    // 1: world matrix per instance, else matModel
uniform vec4 mainST;

out vec2 fragTexCoord;

void main()
{
    mat4 model = instanced == 1 ? instanceTransform : matModel;
    fragTexCoord = vertexTexCoord * mainST.zw + mainST.xy;
    gl_Position = matLight * model * vec4(vertexPosition, 1.0);
}
