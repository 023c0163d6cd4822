#version 330
// The game's one vertex program. The light's share is worked out per vertex, so that few values are
// carried to the fragments (the software rasteriser pays for each); fog goes by the fragment's own
// distance, since one big quad (water, a ground plane) spans near and far.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
layout(location = 10) in mat4 instanceTransform;   // world matrix of a mesh draw (instanced == 1)

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 matViewProj;
uniform int instanced;    // 1: meshes, world matrix per instance; 2: one mesh, world matrix matModel; 0: the immediate batch (lines, sprites, particles)
uniform vec4 mainST;      // texture offset (xy) and scale (zw) of "_MainTex"
uniform float time;
uniform vec4 waveDir;     // water: drift direction (xy) and wave scale (z)
uniform int water;
uniform int lit;
uniform vec3 lightDir;    // the way the light travels
uniform mat4 matLight;    // world to the sun's shadow map (clip space)
uniform float sunOffset;  // how far a point is pushed out along its normal before it is looked up in the map (metres)

out vec4 fragTexCoord;    // xy: "_MainTex" with offset and scale, zw: as the mesh has them
out vec4 fragColor;
out float fragLight;      // how square the light falls (0..1)
out vec3 fragPosition;    // world space
out vec3 fragSun;         // the point in the sun's shadow map: xy across it, z its depth (0..1)

// Copies for mesh draws ("#define SPECIALISED" and the "F_..." features after the version line, as
// for the fragment program) leave out the immediate batch's path and, without F_WATER, the water's:
// a software rasteriser runs both sides of a branch.
#ifndef SPECIALISED
#define F_WATER
#define F_SUN
#define V_IMMEDIATE
#endif

void main()
{
    mat4 model = instanced == 1 ? instanceTransform : matModel;
    vec3 world = vec3(model * vec4(vertexPosition, 1.0));
    vec2 uv = vertexTexCoord * mainST.zw + mainST.xy;
#ifdef F_WATER
    if (water == 1) uv = world.xz * waveDir.z + waveDir.xy * time * 0.05;
#endif
    fragTexCoord = vec4(uv, vertexTexCoord);
    fragColor = vertexColor;
    vec3 n;
#ifdef V_IMMEDIATE
    if (instanced != 0) {
#endif
        // the inverse transpose up to its scale: the columns' cross products (exact under any scale or mirror)
        vec3 a = model[0].xyz, b = model[1].xyz, c = model[2].xyz;
        vec3 bc = cross(b, c);
        n = (bc * vertexNormal.x + cross(c, a) * vertexNormal.y + cross(a, b) * vertexNormal.z) * sign(dot(a, bc));
        gl_Position = matViewProj * vec4(world, 1.0);
#ifdef V_IMMEDIATE
    } else {
        n = vec3(matNormal * vec4(vertexNormal, 0.0));
        gl_Position = mvp * vec4(vertexPosition, 1.0);
    }
#endif
    float d = lit == 1 ? max(dot(normalize(n), -normalize(lightDir)), 0.0) : 0.0;
    fragLight = d;
    fragPosition = world;
#ifdef F_SUN
    // pushed out along the normal by about a texel: a surface does not shadow itself
    fragSun = (matLight * vec4(world + normalize(n) * sunOffset, 1.0)).xyz * 0.5 + 0.5;
#else
    fragSun = vec3(0.0);
#endif
}
