#version 330
// The game's one fragment program. Which features a shader of the game's set uses is chosen by
// uniforms (the list of shaders and their parameters is in ShaderCatalog):
//   "_MainTex" texture0, "_Color" / "_TintColor" colDiffuse, "_Illum" texture1 (emission mask),
//   "_Emission" emission, "_ShadowTex" texture2 read in the channel "_COLOR_RED/GREEN/BLUE" names,
//   "_Opacity" opacity, one directional light, ambient colour and linear fog; the sun's shadow map
//   texture3 (depth) when shadows are drawn.
in vec4 fragTexCoord;
in vec4 fragColor;
in float fragLight;
in vec3 fragPosition;
in vec3 fragSun;

uniform sampler2D texture0;
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform sampler2D texture3;
uniform vec4 sunMap;         // the shadow map's side in texels, one over it, depth bias, shadow strength
uniform int sunShadow;       // the full program only: 1 when this draw looks up the sun's shadow map
uniform int useMainTex;      // 0: no "_MainTex", white
uniform vec4 colDiffuse;
uniform vec4 emission;
uniform int useIllum;
uniform int lit;
uniform int tintDouble;     // particles and lines: texture x tint x 2
uniform int shadowChannel;  // -1 none, 0 red, 1 green, 2 blue
uniform float opacity;
uniform float alphaCut;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 camPos;
uniform int fogOn;
uniform vec3 fogColor;
uniform vec2 fogRange;      // start, end
uniform int water;
uniform float bumpOpacity;
uniform int depthOut;        // the depth replacement shader: window depth as grey

out vec4 finalColor;

// The renderer compiles copies of this program for the features a draw uses ("#define F_..." after
// the version line): a software rasteriser pays for every branch, taken or not. Loaded as it stands,
// the program has every feature.
#ifndef SPECIALISED
#define F_DEPTH
#define F_MAINTEX
#define F_TINT2
#define F_WATER
#define F_CUTOUT
#define F_SHADOW
#define F_ILLUM
#define F_SUN
#endif

#ifdef F_SUN
// 1 where the sun reaches the point, 0 where something nearer the sun stands in its way
float sunLit()
{
    vec3 p = fragSun;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float z = p.z - sunMap.z;
#ifdef F_SUNSOFT
    // the four texels round the point, weighed by how near each lies: edges fade over a texel
    vec2 t = p.xy * sunMap.x - 0.5;
    vec2 f = fract(t);
    vec2 b = (floor(t) + 0.5) * sunMap.y;
    float a00 = step(z, texture(texture3, b).r);
    float a10 = step(z, texture(texture3, b + vec2(sunMap.y, 0.0)).r);
    float a01 = step(z, texture(texture3, b + vec2(0.0, sunMap.y)).r);
    float a11 = step(z, texture(texture3, b + vec2(sunMap.y)).r);
    return mix(mix(a00, a10, f.x), mix(a01, a11, f.x), f.y);
#else
    return step(z, texture(texture3, p.xy).r);
#endif
}
#endif

void main()
{
#ifdef F_DEPTH
    if (depthOut == 1) { finalColor = vec4(vec3(gl_FragCoord.z), 1.0); return; }
#endif
    vec2 uv = fragTexCoord.xy;
    vec4 c = colDiffuse * fragColor;
#ifdef F_MAINTEX
    if (useMainTex == 1) c *= texture(texture0, uv);
#endif
#ifdef F_TINT2
    if (tintDouble == 1) c = vec4(c.rgb * 2.0, c.a * 2.0);
#endif
#ifdef F_WATER
    if (water == 1) {
        float ripple = texture(texture0, uv * 1.7 + vec2(0.31, 0.17)).r;
        c = vec4(colDiffuse.rgb * (0.75 + 0.25 * bumpOpacity * ripple), 1.0);
    }
#endif
#ifdef F_CUTOUT
    if (alphaCut > 0.0 && c.a < alphaCut) discard;
#endif
    if (lit == 1) {
        float shade = 1.0;
#ifdef F_SHADOW
        if (shadowChannel >= 0) {
            vec4 s = texture(texture2, fragTexCoord.zw);
            shade = shadowChannel == 0 ? s.r : (shadowChannel == 1 ? s.g : s.b);
        }
#endif
#ifdef F_SUN
#ifdef SPECIALISED
        shade *= 1.0 - sunMap.w * (1.0 - sunLit());
#else
        if (sunShadow == 1) shade *= 1.0 - sunMap.w * (1.0 - sunLit());
#endif
#endif
        c.rgb = c.rgb * (ambient + lightColor * fragLight * shade);
    }
#ifdef F_ILLUM
    if (useIllum == 1) c.rgb += texture(texture1, uv).rgb * emission.rgb;
    else c.rgb += emission.rgb;
#else
    c.rgb += emission.rgb;
#endif
    c.a *= opacity;
    if (fogOn == 1) {
        float f = clamp((length(fragPosition - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        c.rgb = mix(c.rgb, fogColor, f);
    }
    finalColor = c;
}
