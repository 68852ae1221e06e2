namespace Kickabout.Engine;

/// <summary>
/// GLSL 330 sources of the windowed renderer. Vertex inputs use raylib's attribute slots
/// (0 position, 1 uv, 2 normal, 3 colour) so meshes and rlgl agree. Colours arrive in linear light;
/// textures are sRGB and are converted when sampled.
/// </summary>
internal static class Shaders
{
    public const string Version = "#version 330\n";

    // Shared by the lit surface and the sky: the gradient sky and the tone curve.
    const string Common = @"
uniform vec3 uSkyTop;
uniform vec3 uSkyHorizon;
uniform vec3 uSkyGround;

// Polynomial and square-root fits of the sRGB curves: the software rasteriser pays dearly for pow().
vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }
vec3 toSrgb(vec3 c)
{
    vec3 s1 = sqrt(max(c, vec3(0.0))), s2 = sqrt(s1), s3 = sqrt(s2);
    return clamp(0.585122381 * s1 + 0.783140355 * s2 - 0.368262736 * s3, 0.0, 1.0);
}

// Above the horizon the blend to the top colour follows sqrt(height), below it the fourth root,
// so the horizon band stays narrow and the ground colour arrives quickly.
vec3 skyGradientY(float y)
{
    float t = sqrt(clamp(abs(y), 0.0, 1.0));
    return y >= 0.0 ? mix(uSkyHorizon, uSkyTop, t) : mix(uSkyHorizon, uSkyGround, sqrt(t));
}
vec3 skyGradient(vec3 d) { return skyGradientY(d.y); }

// ACES filmic curve (Hill's fit of the reference transforms), linear in, display-linear out.
vec3 aces(vec3 v)
{
    const mat3 inM = mat3(0.59719, 0.07600, 0.02840, 0.35458, 0.90834, 0.13383, 0.04823, 0.01566, 0.83777);
    const mat3 outM = mat3(1.60475, -0.10208, -0.00327, -0.53108, 1.10813, -0.07276, -0.07367, -0.00605, 1.07602);
    v = inM * v;
    vec3 a = v * (v + 0.0245786) - 0.000090537;
    vec3 b = v * (0.983729 * v + 0.4329510) + 0.238081;
    return clamp(outM * (a / b), 0.0, 1.0);
}
";

    // The output stage of the surface and sky shaders. DIRECT (low quality, straight to the screen):
    // exposure, ACES and sRGB here. ENCODED (the full look): light up to eight times white goes into the
    // scene target at 8 bits a channel as the square root of an eighth of it (fine enough in the
    // darks, and one square root to write), and the post pass does the rest once per pixel. The
    // software rasteriser writes and reads 8-bit targets at a fraction of the cost of float ones.
    const string Display = @"
#ifdef ENCODED
#define OUTPUT
#ifdef ADDITIVE
// Light added on top: the blender adds encoded values, so each source is given the step that would
// lift a dim background (the typical case) by its light, instead of its own square root, which would
// turn stacked sparks and flames white.
vec3 toTarget(vec3 c) { vec3 q = max(c, vec3(0.0)) * 0.125; return q / (0.15 + sqrt(q)); }
#else
vec3 toTarget(vec3 c) { return sqrt(max(c, vec3(0.0)) * 0.125); }
#endif
#elif defined(DIRECT)
uniform float uExposure;
#define OUTPUT
vec3 toTarget(vec3 c) { return toSrgb(aces(c * uExposure)); }
#endif
";

    // The software rasteriser runs both sides of every branch and every masked-off loop body, so the
    // surface shaders come in variants chosen by defines rather than testing uniforms per pixel:
    // SHADOWS (receives the sun's shadow), TEXTURED, VERTEX_COLOR, EMISSION_MAP, LOCAL_LIGHTS,
    // TWO_SIDED, FOG, FILL_COUNT n, and the output (see Display).
    //
    // The light that changes slowly over a surface (the ambient hemisphere, the fill lights and the
    // sky seen in reflections) is worked out per vertex; the sun, its highlight and its shadow are
    // per pixel. Pixels outnumber vertices a hundred to one here.
    const string SurfaceUniforms = @"
uniform vec4 uBaseColor;
// x: roughness^4, y: the highlight's normaliser (4 roughness^2 + 2), z: diffuse share (0.96 (1 - metallic)),
// w: metallic.
uniform vec4 uSurface;
// x: sky reflection scale (ambient intensity / (roughness^4 + 1)), y: reflectance at grazing angles.
uniform vec2 uSurface2;
uniform vec3 uCamPos;
uniform vec3 uSunDir;         // towards the sun
uniform vec3 uSunColor;       // colour times intensity
uniform vec4 uShadow;         // strength, texel (uv), normal bias (m), depth bias

// The GGX highlight of a light from direction L, with the visibility term folded into L.H
// (uSurface.x is roughness squared, uSurface.y the normalisation worked out per material).
float ggxSpec(vec3 N, vec3 L, vec3 V, float r2)
{
    vec3 H = normalize(L + V);
    float NoH = clamp(dot(N, H), 0.0, 1.0);
    float LoH = clamp(dot(L, H), 0.0, 1.0);
    float d = NoH * NoH * (r2 - 1.0) + 1.00001;
    return r2 / ((d * d) * max(0.1, LoH * LoH) * uSurface.y);
}
";

    public static readonly string LitVertex = Common + SurfaceUniforms + @"
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
uniform mat4 uModel;
uniform mat4 uNormalMat;
uniform mat4 uViewProj;
out vec3 vWorld;
out vec3 vNormal;
#ifdef UV
out vec2 vUv;
#endif
#ifdef VERTEX_COLOR
out vec4 vColor;
#endif
#ifdef LIT
#if FILL_COUNT > 0
uniform vec3 uFillDir[FILL_COUNT];
uniform vec3 uFillColor[FILL_COUNT];
#endif
uniform vec3 uAmbUp;          // the ambient hemisphere, times the ambient intensity
uniform vec3 uAmbSide;
uniform vec3 uAmbDown;
out vec3 vAmbient;            // ambient and fill light, to be multiplied by the diffuse colour
out vec3 vReflect;            // the sky reflected, already weighted
#ifdef ROUGH
out float vSunSpec;           // the sun's highlight
#endif
#endif
#ifdef SHADOWS
uniform mat4 uLightVP;
out vec3 vShadow;
#endif
void main()
{
    vec4 w = uModel * vec4(vertexPosition, 1.0);
    vWorld = w.xyz;
    vNormal = mat3(uNormalMat) * vertexNormal;
#ifdef UV
    vUv = vertexTexCoord;
#endif
#ifdef VERTEX_COLOR
    vColor = vertexColor;
#endif
#ifdef LIT
    vec3 n = normalize(vNormal);
    vec3 v = normalize(uCamPos - w.xyz);
    vec3 amb = mix(uAmbSide, n.y >= 0.0 ? uAmbUp : uAmbDown, abs(n.y));
#if FILL_COUNT > 0
    // Fill lights only soften the shading: diffuse, no highlight.
    amb += uFillColor[0] * clamp(dot(n, uFillDir[0]), 0.0, 1.0);
#if FILL_COUNT > 1
    amb += uFillColor[1] * clamp(dot(n, uFillDir[1]), 0.0, 1.0);
#endif
#endif
    vAmbient = amb;
    // Only the height of the reflected ray matters to the sky gradient. A metal tints what it reflects
    // with its own colour (the texture is left out of that here).
    float NoV = dot(n, v);
    float fr = 1.0 - clamp(NoV, 0.0, 1.0); fr *= fr; fr *= fr;
    vec3 tint = uBaseColor.rgb;
#ifdef VERTEX_COLOR
    tint *= vertexColor.rgb;
#endif
    vec3 spec0 = mix(vec3(0.04), tint, uSurface.w);
    vReflect = skyGradientY(2.0 * NoV * n.y - v.y) * (uSurface2.x * mix(spec0, vec3(uSurface2.y), fr));
#ifdef ROUGH
    vSunSpec = ggxSpec(n, uSunDir, v, uSurface.x);
#endif
#endif
#ifdef SHADOWS
    // The light's projection is orthographic, so its coordinates interpolate exactly across a
    // triangle: they are worked out here once per vertex instead of once per pixel. Surfaces turned
    // from the sun are pushed further along their normal, where acne would show first.
    vec3 p = w.xyz + n * (uShadow.z * (1.0 - 0.5 * clamp(dot(n, uSunDir), 0.0, 1.0)));
    vShadow = (uLightVP * vec4(p, 1.0)).xyz * 0.5 + 0.5;
    vShadow.z -= uShadow.w;
#endif
    gl_Position = uViewProj * w;
}
";

    // What every surface's fragment shader reads of the mesh and the material, and the colour made of
    // them: the material's colour times its picture (decoded from sRGB) times the vertex colour. The
    // shader declares uBaseColor before it.
    const string SurfaceColour = @"
in vec3 vWorld;
in vec3 vNormal;
#ifdef UV
in vec2 vUv;
#endif
#ifdef TEXTURED
uniform sampler2D uAlbedoMap;
#endif
#ifdef VERTEX_COLOR
in vec4 vColor;
#endif
vec4 surfaceColour()
{
    vec4 c = uBaseColor;
#ifdef TEXTURED
    vec4 tex = texture(uAlbedoMap, vUv);
    c *= vec4(toLinear(tex.rgb), tex.a);
#endif
#ifdef VERTEX_COLOR
    c *= vColor;
#endif
    return c;
}
";

    public static readonly string LitFragment = Common + Display + SurfaceUniforms + SurfaceColour + @"
in vec3 vAmbient;
in vec3 vReflect;
#ifdef ROUGH
in float vSunSpec;
#endif
out vec4 fragColor;

uniform vec3 uEmission;
#ifdef LOCAL_LIGHTS
// LOCAL_LIGHTS is their count, a constant, so the loop below unrolls.
uniform vec4 uLocalPos[LOCAL_LIGHTS];    // xyz, w = 1 / range^2
uniform vec4 uLocalColor[LOCAL_LIGHTS];   // rgb, w = cone offset (1 for point lights)
uniform vec4 uLocalSpot[LOCAL_LIGHTS];    // xyz = spot direction, w = cone scale (0 for point lights)
#endif
#ifdef EMISSION_MAP
uniform sampler2D uEmissionMap;
#endif
#ifdef FOG
uniform vec4 uFog;            // linear colour, density
#endif
#ifdef SHADOWS
in vec3 vShadow;
uniform sampler2DShadow uShadowMap;
#endif

#ifdef SHADOWS
float sunShadow()
{
    vec3 s = vShadow;
    // Three taps on a triangle, each a 2x2 hardware comparison: a soft edge about three texels wide
    // (a fourth tap looked no different and cost a third of a millisecond).
    // Far away (ONE_TAP) a texel spans a pixel or two, and the one tap at the centre of the three does.
#ifdef ONE_TAP
    float sum = 3.0 * texture(uShadowMap, s);
#else
    float t = uShadow.y;
    float sum = texture(uShadowMap, vec3(s.xy + vec2( 0.0,   1.26) * t, s.z));
    sum += texture(uShadowMap, vec3(s.xy + vec2(-1.09, -0.63) * t, s.z));
    sum += texture(uShadowMap, vec3(s.xy + vec2( 1.09, -0.63) * t, s.z));
#endif
    // Fades out towards the rim of the volume instead of ending in a hard line; nothing outside it
    // (or beyond its far end) is shadowed.
    vec2 e = min(s.xy, 1.0 - s.xy);
    float rim = clamp(min(e.x, e.y) * 20.0, 0.0, 1.0) * step(s.z, 1.0);
    return 1.0 - uShadow.x * rim * (1.0 - sum * (1.0 / 3.0));
}
#endif

void main()
{
    vec4 base = surfaceColour();
    vec3 N = normalize(vNormal);
#ifdef TWO_SIDED
    N = gl_FrontFacing ? N : -N;
#endif
    vec3 toCam = uCamPos - vWorld;
    float invDist = inversesqrt(max(dot(toCam, toCam), 1e-8));
    vec3 V = toCam * invDist;

    float r2 = uSurface.x;
    vec3 diffuse = base.rgb * uSurface.z;
    vec3 specColor = mix(vec3(0.04), base.rgb, uSurface.w);

    // The sun: diffuse and a GGX highlight.
    float NoL = clamp(dot(N, uSunDir), 0.0, 1.0);
#ifdef ROUGH
    float spec = vSunSpec;
#else
    float spec = ggxSpec(N, uSunDir, V, r2);
#endif
    vec3 sun = uSunColor * NoL;
#ifdef SHADOWS
    sun *= sunShadow();
#endif
    vec3 col = (diffuse + specColor * spec) * sun + diffuse * vAmbient + vReflect;

#ifdef LOCAL_LIGHTS
    for (int i = 0; i < LOCAL_LIGHTS; i++)
    {
        vec3 toL = uLocalPos[i].xyz - vWorld;
        float d2 = max(dot(toL, toL), 1e-4);
        vec3 L = toL * inversesqrt(d2);
        float f = d2 * uLocalPos[i].w;
        float s = clamp(1.0 - f * f, 0.0, 1.0);
        float att = s * s / d2;
        float cone = clamp(dot(uLocalSpot[i].xyz, -L) * uLocalSpot[i].w + uLocalColor[i].w, 0.0, 1.0);
        att *= cone * cone;
        float nl = clamp(dot(N, L), 0.0, 1.0);
        col += (diffuse + specColor * ggxSpec(N, L, V, r2)) * uLocalColor[i].rgb * (att * nl);
    }
#endif

#ifdef EMISSION_MAP
    col += uEmission * toLinear(texture(uEmissionMap, vUv).rgb);
#else
    col += uEmission;
#endif

#ifdef FOG
    float fd = uFog.w / invDist;
    col = mix(uFog.rgb, col, exp2(-fd * fd * 1.442695));
#endif
#ifdef OUTPUT
    col = toTarget(col);
#endif
    fragColor = vec4(col, base.a);
}
";

    // Unlit surfaces and particles: colour times texture times vertex colour, plus emission.
    public static readonly string UnlitFragment = Common + Display + "uniform vec4 uBaseColor;\n" + SurfaceColour + @"
out vec4 fragColor;
uniform vec3 uEmission;
uniform vec3 uCamPos;
#ifdef FOG
uniform vec4 uFog;
#endif
void main()
{
    vec4 c = surfaceColour();
    vec3 col = c.rgb + uEmission;
#ifdef FOG
    float fd = uFog.w * length(uCamPos - vWorld);
    col = mix(uFog.rgb, col, exp2(-fd * fd * 1.442695));
#endif
#ifdef OUTPUT
    col = toTarget(col);
#endif
    fragColor = vec4(col, c.a);
}
";

    public const string DepthVertex = @"
layout(location = 0) in vec3 vertexPosition;
uniform mat4 uModel;
uniform mat4 uViewProj;
void main() { gl_Position = uViewProj * (uModel * vec4(vertexPosition, 1.0)); }
";

    public const string DepthFragment = @"
void main() { }
";

    // One triangle that covers the screen; uv 0..1 across it.
    public const string FullscreenVertex = @"
out vec2 vUv;
out vec2 vNdc;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    vUv = p;
    vNdc = p * 2.0 - 1.0;
    gl_Position = vec4(vNdc, 1.0, 1.0);
}
";

    public static readonly string SkyFragment = Common + Display + @"
in vec2 vNdc;
out vec4 fragColor;
uniform mat4 uInvViewProj;
uniform vec3 uCamPos;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
uniform vec2 uSunDisc;        // cosines of the disc's outer and inner rim (0, 0: no sun)
#ifdef SKY_MAP
uniform sampler2D uSkyMap;
#endif
void main()
{
    vec4 p = uInvViewProj * vec4(vNdc, 1.0, 1.0);
    vec3 d = normalize(p.xyz / p.w - uCamPos);
    vec3 col = skyGradient(d);
#ifdef SKY_MAP
    vec2 uv = vec2(atan(d.z, d.x) * 0.15915494 + 0.5, acos(clamp(d.y, -1.0, 1.0)) * 0.31830989);
    col *= toLinear(texture(uSkyMap, uv).rgb);
#endif
    if (uSunDisc.y > 0.0)
    {
        float cs = max(dot(d, uSunDir), 0.0);
        float disc = smoothstep(uSunDisc.x, uSunDisc.y, cs);
        float c2 = cs * cs, c4 = c2 * c2, c8 = c4 * c4, c16 = c8 * c8, c64 = c16 * c16; c64 *= c64;
        col += uSunColor * (disc * 14.0 + c64 * 0.35 + c8 * 0.08);
    }
#ifdef OUTPUT
    col = toTarget(col);
#endif
    fragColor = vec4(col, 1.0);
}
";

    // Quarter-size bright pass: a 4x4 box from four bilinear taps of the encoded scene, then a soft
    // threshold.
    public const string BrightFragment = @"
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uSrc;
uniform vec2 uSrcTexel;
uniform vec2 uThreshold;   // threshold, knee
uniform vec2 uUvScale;     // the drawn corner of the source
uniform vec2 uUvMax;
vec3 decode(vec3 t) { return t * t * 8.0; }
vec3 tap(vec2 uv) { return decode(texture(uSrc, min(uv, uUvMax)).rgb); }
void main()
{
    vec2 uv = vUv * uUvScale;
    vec3 c = tap(uv + vec2(-1.0, -1.0) * uSrcTexel);
    c += tap(uv + vec2( 1.0, -1.0) * uSrcTexel);
    c += tap(uv + vec2(-1.0,  1.0) * uSrcTexel);
    c += tap(uv + vec2( 1.0,  1.0) * uSrcTexel);
    c *= 0.25;
    float br = max(c.r, max(c.g, c.b));
    float knee = uThreshold.y;
    float soft = clamp(br - uThreshold.x + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-5);
    float w = max(soft, br - uThreshold.x) / max(br, 1e-5);
    fragColor = vec4(c * w, 1.0);
}
";

    // Separable Gaussian (9 taps folded into 5 bilinear reads).
    public const string BlurFragment = @"
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uSrc;
uniform vec2 uStep;
uniform vec2 uUvScale;
uniform vec2 uUvMax;
vec3 tap(vec2 uv) { return texture(uSrc, min(uv, uUvMax)).rgb; }
void main()
{
    vec2 uv = vUv * uUvScale;
    vec3 c = tap(uv) * 0.2270270270;
    c += tap(uv + uStep * 1.3846153846) * 0.3162162162;
    c += tap(uv - uStep * 1.3846153846) * 0.3162162162;
    c += tap(uv + uStep * 3.2307692308) * 0.0702702703;
    c += tap(uv - uStep * 3.2307692308) * 0.0702702703;
    fragColor = vec4(c, 1.0);
}
";

    // The full-size pass of the full look: edge smoothing, bloom, vignette, exposure, contrast and
    // saturation and ACES, from the encoded scene target to the screen. The edge smoothing reads the
    // four neighbours once and blends across the steeper edge; FXAA's two extra filtered reads along
    // the edge looked no better at this size and cost 0.8 ms more here. The software rasteriser runs a
    // branch's body for every pixel anyway, so the blend is chosen, not skipped. The encoded values are
    // close to perceptual, which is what the edge test wants. Every full-screen pass costs about a
    // millisecond in the software rasteriser.
    public static readonly string CompositeFragment = Common + @"
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uHdr;
uniform sampler2D uBloomA;
uniform vec2 uTexel;
uniform vec4 uGrade;   // exposure multiplier, contrast, saturation, vignette
uniform vec4 uBloom;   // intensity, the vignette's horizontal stretch
uniform vec2 uPixelMax; // the last pixel of the drawn corner of the scene target
uniform vec2 uUvScale;  // the drawn corner of the bloom target
uniform vec2 uUvMax;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 pm = ivec2(uPixelMax);
    vec3 c = texelFetch(uHdr, p, 0).rgb;
    // Edge smoothing: where the four neighbours differ enough in green (which stands in for luma),
    // the pixel is blended towards the two across the steeper edge, more so the stronger it is.
    // The neighbours are clamped to the picture on all four sides: a fetch outside the texture reads
    // black, and the bottom row and the left column would blend towards it.
    vec3 n = texelFetch(uHdr, ivec2(p.x, min(p.y + 1, pm.y)), 0).rgb;
    vec3 so = texelFetch(uHdr, ivec2(p.x, max(p.y - 1, 0)), 0).rgb;
    vec3 e = texelFetch(uHdr, ivec2(min(p.x + 1, pm.x), p.y), 0).rgb;
    vec3 w = texelFetch(uHdr, ivec2(max(p.x - 1, 0), p.y), 0).rgb;
    float dv = abs(n.g - so.g) + abs(2.0 * c.g - n.g - so.g);
    float dh = abs(e.g - w.g) + abs(2.0 * c.g - e.g - w.g);
    float lMin = min(c.g, min(min(n.g, so.g), min(e.g, w.g)));
    float lMax = max(c.g, max(max(n.g, so.g), max(e.g, w.g)));
    float k = clamp((lMax - lMin - max(0.0625, lMax * 0.166)) * 6.0, 0.0, 1.0) * 0.5;
    vec3 across = dv > dh ? 0.5 * (n + so) : 0.5 * (e + w);
    c = mix(c, across, k);
    c = c * c * 8.0 + texture(uBloomA, min(vUv * uUvScale, uUvMax)).rgb * uBloom.x;

    vec2 vd = (vUv - 0.5) * uGrade.w * 3.0;
    vd.x *= uBloom.y;
    float vig = clamp(1.0 - dot(vd, vd), 0.0, 1.0);
    c *= vig * sqrt(vig) * uGrade.x;
    // Contrast is a slope in log space around middle grey, as grading tools have it; applied to the
    // luminance (one pow instead of three) so hues stay put.
    float lum = max(dot(c, vec3(0.2126, 0.7152, 0.0722)), 1e-6);
    float graded = 0.18 * exp2(log2(lum * 5.5555556) * uGrade.y);
    c *= graded / lum;
    c = max(vec3(graded) + (c - vec3(graded)) * uGrade.z, vec3(0.0));
#ifdef ACES
    c = aces(c);
#else
    c = clamp(c, 0.0, 1.0);
#endif
    fragColor = vec4(toSrgb(c), 1.0);
}
";

    // The scaled picture stretched to the window: one bilinear tap, and with SHARPEN an unsharp mask
    // from the four neighbours a source texel away, held within their range so edges get no halo.
    // Works on the display-encoded picture, where a step looks as big as it is.
    public const string UpscaleFragment = @"
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uSrc;
uniform vec2 uSrcTexel;
uniform vec2 uThreshold;   // x: the sharpening amount
uniform vec2 uUvScale;
uniform vec2 uUvMax;
void main()
{
    vec2 uv = min(vUv * uUvScale, uUvMax);
    vec3 c = texture(uSrc, uv).rgb;
#ifdef SHARPEN
    vec3 n = texture(uSrc, min(uv + vec2(0.0, uSrcTexel.y), uUvMax)).rgb;
    vec3 so = texture(uSrc, uv - vec2(0.0, uSrcTexel.y)).rgb;
    vec3 e = texture(uSrc, min(uv + vec2(uSrcTexel.x, 0.0), uUvMax)).rgb;
    vec3 w = texture(uSrc, uv - vec2(uSrcTexel.x, 0.0)).rgb;
    vec3 lo = min(c, min(min(n, so), min(e, w)));
    vec3 hi = max(c, max(max(n, so), max(e, w)));
    c = clamp(c + (c - 0.25 * (n + so + e + w)) * uThreshold.x, lo, hi);
#endif
    fragColor = vec4(c, 1.0);
}
";
}
