#version 330
// Full-screen copies through a material: its colour (on the vertex colour), the channel factors
// "_RedMult", "_GreenMult", "_BlueMult", then the contrast "_Contrast" around mid grey.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 channelMult;
uniform float contrast;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    c.rgb = (c.rgb * channelMult - 0.5) * contrast + 0.5;
    finalColor = vec4(clamp(c.rgb, 0.0, 1.0), c.a);
}
