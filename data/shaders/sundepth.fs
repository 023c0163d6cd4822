#version 330
// Depth only; with "#define CUTOUT" the texture's clear parts (leaves, fences) let the light through.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float alphaCut;
out vec4 finalColor;

void main()
{
#ifdef CUTOUT
    if (texture(texture0, fragTexCoord).a < alphaCut) discard;
#endif
    finalColor = vec4(1.0);
}
