/*
 * Holds the GLSL text for surfaces, depth-only drawing, the sky and the post passes. Fragment
 * sources that need the sky gradient, colour conversions or ACES curve begin with Common, so a
 * change there reaches them all. FullscreenVertex makes the screen triangle whose vUv and vNdc the
 * post and sky fragments read. Variants are chosen by #define lines put in front by the C# side:
 * DIRECT makes a surface or sky shader apply exposure, tone curve and sRGB encoding itself, and
 * SHADOWS adds the sun's shadow lookup. Uniform names are a contract with the code that sets them.
 */
namespace Kickabout.Engine;

/// <summary>
/// GLSL 330 sources of the windowed renderer. Vertex inputs use raylib's attribute slots
/// (0 position, 1 uv, 2 normal, 3 colour) so meshes and rlgl agree. Colours arrive in linear light;
/// textures are sRGB and are converted when sampled.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Kept apart from the sources because GLSL allows only comments and blank space before
    /// #version, while the variants' #define lines must come after it and before the text that
    /// tests them with #ifdef. None of the sources below carries its own #version line, so each
    /// needs this one in front, once. The newline at the end matters as well: a directive runs to
    /// the end of its line, so without it the next piece of text would become part of this one.
    /// Version 330 covers the explicit attribute locations, texelFetch and gl_VertexID used below.
    /// </summary>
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
vec3 skyGradient(vec3 d)
{
    float y = clamp(d.y, -1.0, 1.0);
    float t = sqrt(abs(y));
    return y >= 0.0 ? mix(uSkyHorizon, uSkyTop, t) : mix(uSkyHorizon, uSkyGround, sqrt(t));
}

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

    /// <summary>
    /// The world position is worked out once and serves both the projection and the fragment
    /// shader, which needs it for light directions, fog and the shadow lookup. uNormalMat is the
    /// inverse transpose that BuildItems prepares; cutting it to mat3 drops the translation, which
    /// must not move a direction. With a scale of (2, 1, 1) the normal (1, 1, 0) becomes (0.5, 1,
    /// 0), so its length changes, and interpolation changes it further. That is why LitFragment
    /// normalises it again for each pixel. The four outputs must keep the names and types that
    /// LitFragment and UnlitFragment declare as inputs.
    /// </summary>
    public const string LitVertex = @"
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
uniform mat4 uModel;
uniform mat4 uNormalMat;
uniform mat4 uViewProj;
out vec3 vWorld;
out vec3 vNormal;
out vec2 vUv;
out vec4 vColor;
void main()
{
    vec4 w = uModel * vec4(vertexPosition, 1.0);
    vWorld = w.xyz;
    vNormal = mat3(uNormalMat) * vertexNormal;
    vUv = vertexTexCoord;
    vColor = vertexColor;
    gl_Position = uViewProj * w;
}
";

    /// <summary>
    /// main fills gDiffuse, gSpec, gR2 and gNorm before any call to shade, which reads them.
    /// Smoothness 0.5 gives rough 0.25, gR2 0.0625 and gNorm 3; metallic 1 leaves no diffuse. A
    /// local light fades to exactly 0 at its range, which is why LocalMask may skip lights beyond
    /// it: with range 10 at distance 5, f is 0.25, s 0.9375 and att 0.035. Fog keeps e^(-(density *
    /// distance)²) of the colour, 37% at density 0.01 and 100 metres. sunShadow does not divide by
    /// w, so uLightVP must be an orthographic matrix.
    /// </summary>
    public static readonly string LitFragment = Common + @"
in vec3 vWorld;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;
out vec4 fragColor;

uniform sampler2D uAlbedoMap;
uniform sampler2D uEmissionMap;
uniform vec4 uBaseColor;
uniform vec4 uEmission;       // rgb, w = 1 when there is an emission map
uniform vec2 uSurface;        // smoothness, metallic
uniform float uReceiveShadows;
uniform float uTwoSided;

uniform vec3 uCamPos;
uniform vec3 uSunDir;         // towards the sun
uniform vec3 uSunColor;       // colour times intensity
uniform vec3 uFillDir[2];
uniform vec3 uFillColor[2];
uniform int uFillCount;
uniform vec4 uLocalPos[4];    // xyz, w = 1 / range^2
uniform vec4 uLocalColor[4];   // rgb, w = cone offset (1 for point lights)
uniform vec4 uLocalSpot[4];    // xyz = spot direction, w = cone scale (0 for point lights)
uniform int uLocalCount;
uniform vec3 uAmbUp;
uniform vec3 uAmbSide;
uniform vec3 uAmbDown;
uniform float uAmbIntensity;
uniform vec4 uFog;            // linear colour, density

#ifdef SHADOWS
uniform sampler2DShadow uShadowMap;
uniform mat4 uLightVP;
uniform vec4 uShadow;         // strength, texel (uv), normal bias (m), depth bias
#endif
#ifdef DIRECT
uniform float uExposure;
#endif

vec3 gDiffuse; vec3 gSpec; float gR2; float gNorm;

vec3 shade(vec3 N, vec3 V, vec3 L, vec3 col)
{
    float NoL = clamp(dot(N, L), 0.0, 1.0);
    vec3 H = normalize(L + V);
    float NoH = clamp(dot(N, H), 0.0, 1.0);
    float LoH = clamp(dot(L, H), 0.0, 1.0);
    float d = NoH * NoH * (gR2 - 1.0) + 1.00001;
    float spec = gR2 / ((d * d) * max(0.1, LoH * LoH) * gNorm);
    return (gDiffuse + gSpec * spec) * col * NoL;
}

#ifdef SHADOWS
float sunShadow(vec3 N, float NoL)
{
    vec3 p = vWorld + N * (uShadow.z * (1.0 - 0.5 * NoL));
    vec4 c = uLightVP * vec4(p, 1.0);
    vec3 s = c.xyz * 0.5 + 0.5;
    if (s.x <= 0.0 || s.y <= 0.0 || s.x >= 1.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
    s.z -= uShadow.w;
    // Four taps on a rotated grid, each a 2x2 hardware comparison: a soft edge about three texels wide.
    float t = uShadow.y;
    float sum = texture(uShadowMap, vec3(s.xy + vec2(-0.4, -1.2) * t, s.z));
    sum += texture(uShadowMap, vec3(s.xy + vec2( 1.2, -0.4) * t, s.z));
    sum += texture(uShadowMap, vec3(s.xy + vec2( 0.4,  1.2) * t, s.z));
    sum += texture(uShadowMap, vec3(s.xy + vec2(-1.2,  0.4) * t, s.z));
    // Fade out towards the rim of the volume instead of ending in a hard line.
    vec2 e = min(s.xy, 1.0 - s.xy);
    float rim = clamp(min(e.x, e.y) * 20.0, 0.0, 1.0);
    return 1.0 - uShadow.x * rim * (1.0 - sum * 0.25);
}
#endif

void main()
{
    vec4 tex = texture(uAlbedoMap, vUv);
    vec4 base = uBaseColor * vColor * vec4(toLinear(tex.rgb), tex.a);
    vec2 surface = uSurface;
    float receive = uReceiveShadows;
    vec3 N = normalize(vNormal);
    vec3 toCam = uCamPos - vWorld;
    float dist = length(toCam);
    vec3 V = toCam / max(dist, 1e-4);
    if (uTwoSided > 0.5 && !gl_FrontFacing) N = -N;

    float smoothness = surface.x, metallic = surface.y;
    float pr = 1.0 - smoothness;
    float rough = max(pr * pr, 0.002);
    gR2 = rough * rough;
    gNorm = rough * 4.0 + 2.0;
    float oneMinusRefl = 0.96 * (1.0 - metallic);
    gDiffuse = base.rgb * oneMinusRefl;
    gSpec = mix(vec3(0.04), base.rgb, metallic);

    vec3 col = vec3(0.0);
    float sunNoL = dot(N, uSunDir);
    if (sunNoL > 0.0)
    {
        float sh = 1.0;
#ifdef SHADOWS
        if (receive > 0.5) sh = sunShadow(N, sunNoL);
#endif
        col += shade(N, V, uSunDir, uSunColor * sh);
    }
    // Fill lights only soften the shading: diffuse, no highlight.
    for (int i = 0; i < uFillCount; i++) col += gDiffuse * uFillColor[i] * clamp(dot(N, uFillDir[i]), 0.0, 1.0);
    for (int i = 0; i < uLocalCount; i++)
    {
        vec3 toL = uLocalPos[i].xyz - vWorld;
        float d2 = max(dot(toL, toL), 1e-4);
        vec3 L = toL * inversesqrt(d2);
        float f = d2 * uLocalPos[i].w;
        float s = clamp(1.0 - f * f, 0.0, 1.0);
        float att = s * s / d2;
        float cone = clamp(dot(uLocalSpot[i].xyz, -L) * uLocalSpot[i].w + uLocalColor[i].w, 0.0, 1.0);
        att *= cone * cone;
        if (att > 0.0) col += shade(N, V, L, uLocalColor[i].rgb * att);
    }

    // Ambient from the hemisphere, and the sky reflected in shiny surfaces.
    float ny = N.y;
    vec3 amb = ny >= 0.0 ? mix(uAmbSide, uAmbUp, ny) : mix(uAmbSide, uAmbDown, -ny);
    col += gDiffuse * amb * uAmbIntensity;
    float NoV = clamp(dot(N, V), 0.0, 1.0);
    float fr = 1.0 - NoV; fr *= fr; fr *= fr;
    float grazing = clamp(smoothness + (1.0 - oneMinusRefl), 0.0, 1.0);
    vec3 refl = skyGradient(reflect(-V, N));
    col += refl * uAmbIntensity * (1.0 / (gR2 + 1.0)) * mix(gSpec, vec3(grazing), fr);

    vec3 em = uEmission.rgb;
    if (uEmission.w > 0.5) em *= toLinear(texture(uEmissionMap, vUv).rgb);
    col += em;

    if (uFog.w > 0.0)
    {
        float fd = uFog.w * dist;
        col = mix(uFog.rgb, col, exp2(-fd * fd * 1.442695));
    }
#ifdef DIRECT
    col = toSrgb(aces(col * uExposure));
#endif
    fragColor = vec4(col, base.a);
}
";

    // Unlit surfaces and particles: colour times texture times vertex colour, plus emission.
    public static readonly string UnlitFragment = Common + @"
in vec3 vWorld;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;
out vec4 fragColor;
uniform sampler2D uAlbedoMap;
uniform vec4 uBaseColor;
uniform vec4 uEmission;
uniform vec3 uCamPos;
uniform vec4 uFog;
#ifdef DIRECT
uniform float uExposure;
#endif
void main()
{
    vec4 tex = texture(uAlbedoMap, vUv);
    vec4 c = uBaseColor * vColor * vec4(toLinear(tex.rgb), tex.a);
    vec3 col = c.rgb + uEmission.rgb;
    if (uFog.w > 0.0)
    {
        float fd = uFog.w * length(uCamPos - vWorld);
        col = mix(uFog.rgb, col, exp2(-fd * fd * 1.442695));
    }
#ifdef DIRECT
    col = toSrgb(aces(col * uExposure));
#endif
    fragColor = vec4(col, c.a);
}
";

    /// <summary>
    /// Reads only the position, since a depth pass needs no normal, uv or colour. The brackets make
    /// this two matrix-by-vector products for each vertex instead of a full matrix product. For
    /// shadows, LitFragment repeats the projection with uLightVP on a world position moved slightly
    /// along the normal, and compares the result with the depth stored through this shader. Both
    /// sides must therefore use the same light matrix: if one changes alone, shadows slide away
    /// from their casters or cover whole surfaces. Slot 0 is the position slot of LitVertex too, so
    /// the same mesh buffers serve both.
    /// </summary>
    public const string DepthVertex = @"
layout(location = 0) in vec3 vertexPosition;
uniform mat4 uModel;
uniform mat4 uViewProj;
void main() { gl_Position = uViewProj * (uModel * vec4(vertexPosition, 1.0)); }
";

    /// <summary>
    /// Empty on purpose: the rasteriser writes depth from gl_Position, and there is no colour to
    /// output. With neither discard nor a write to gl_FragDepth, the GPU is free to test depth
    /// before running it. No texture is read, so a triangle fills its whole outline in the depth
    /// map, whatever the alpha of its material. That suits the caster list, because BuildItems puts
    /// only materials with the Opaque blend mode in it. Cut-out shadows would need a uv passed on
    /// by DepthVertex, a texture and a discard here.
    /// </summary>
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

    /// <summary>
    /// Each pixel is taken back from the far plane to world space, and its offset from the camera
    /// gives the view direction, so uInvViewProj and uCamPos must belong to the same camera. The
    /// map is a longitude and latitude image: the factors are 1 / (2 pi) and 1 / pi, so +x reads
    /// the middle (0.5, 0.5) and straight up reads v = 0. It tints the gradient rather than
    /// replacing it. The outer cosine in uSunDisc must be the smaller one for smoothstep. The glow
    /// adds the 64th and 8th powers of the cosine, reached by repeated squaring instead of pow.
    /// </summary>
    public static readonly string SkyFragment = Common + @"
in vec2 vNdc;
out vec4 fragColor;
uniform mat4 uInvViewProj;
uniform vec3 uCamPos;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
uniform vec2 uSunDisc;        // cosines of the disc's outer and inner rim (0, 0: no sun)
uniform sampler2D uSkyMap;
uniform float uHasMap;
#ifdef DIRECT
uniform float uExposure;
#endif
void main()
{
    vec4 p = uInvViewProj * vec4(vNdc, 1.0, 1.0);
    vec3 d = normalize(p.xyz / p.w - uCamPos);
    vec3 col = skyGradient(d);
    if (uHasMap > 0.5)
    {
        vec2 uv = vec2(atan(d.z, d.x) * 0.15915494 + 0.5, acos(clamp(d.y, -1.0, 1.0)) * 0.31830989);
        col *= toLinear(texture(uSkyMap, uv).rgb);
    }
    if (uSunDisc.y > 0.0)
    {
        float cs = max(dot(d, uSunDir), 0.0);
        float disc = smoothstep(uSunDisc.x, uSunDisc.y, cs);
        float c2 = cs * cs, c4 = c2 * c2, c8 = c4 * c4, c16 = c8 * c8, c64 = c16 * c16; c64 *= c64;
        col += uSunColor * (disc * 14.0 + c64 * 0.35 + c8 * 0.08);
    }
#ifdef DIRECT
    col = toSrgb(aces(col * uExposure));
#endif
    fragColor = vec4(col, 1.0);
}
";

    // Quarter-size bright pass: a 4x4 box from four bilinear taps, then a soft threshold.
    public const string BrightFragment = @"
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uSrc;
uniform vec2 uSrcTexel;
uniform vec2 uThreshold;   // threshold, knee
void main()
{
    vec3 c = texture(uSrc, vUv + vec2(-1.0, -1.0) * uSrcTexel).rgb;
    c += texture(uSrc, vUv + vec2( 1.0, -1.0) * uSrcTexel).rgb;
    c += texture(uSrc, vUv + vec2(-1.0,  1.0) * uSrcTexel).rgb;
    c += texture(uSrc, vUv + vec2( 1.0,  1.0) * uSrcTexel).rgb;
    // A cap keeps a lone specular glint from blooming into a blob.
    c = min(c * 0.25, vec3(24.0));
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
void main()
{
    vec3 c = texture(uSrc, vUv).rgb * 0.2270270270;
    c += texture(uSrc, vUv + uStep * 1.3846153846).rgb * 0.3162162162;
    c += texture(uSrc, vUv - uStep * 1.3846153846).rgb * 0.3162162162;
    c += texture(uSrc, vUv + uStep * 3.2307692308).rgb * 0.0702702703;
    c += texture(uSrc, vUv - uStep * 3.2307692308).rgb * 0.0702702703;
    fragColor = vec4(c, 1.0);
}
";


    // Plain 2x2 box downsample (one bilinear read).
    public const string CopyFragment = @"
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uSrc;
void main() { fragColor = vec4(texture(uSrc, vUv).rgb, 1.0); }
";

    // Edge smoothing, bloom, exposure, contrast and saturation, vignette and ACES in one full-size pass.
    // The edge test reads the four neighbours unfiltered; only pixels on an edge take four filtered
    // reads along it. Every extra full-screen pass costs about 1.6 ms in the software rasteriser.
    public static readonly string CompositeFragment = Common + @"
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uHdr;
uniform sampler2D uBloomA;
uniform sampler2D uBloomB;
uniform vec2 uTexel;
uniform vec4 uGrade;   // exposure multiplier, contrast, saturation, vignette
uniform vec4 uBloom;   // intensity, aspect, ACES on, unused

// Green stands in for luma (as FXAA allows), squeezed so bright HDR edges do not dominate.
float edgeLuma(vec3 c) { float l = c.g * uGrade.x; return l / (1.0 + l); }

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec3 c = texelFetch(uHdr, p, 0).rgb;
#ifdef FXAA
    float lM = edgeLuma(c);
    float lN = edgeLuma(texelFetch(uHdr, p + ivec2(0, 1), 0).rgb);
    float lS = edgeLuma(texelFetch(uHdr, p + ivec2(0, -1), 0).rgb);
    float lE = edgeLuma(texelFetch(uHdr, p + ivec2(1, 0), 0).rgb);
    float lW = edgeLuma(texelFetch(uHdr, p + ivec2(-1, 0), 0).rgb);
    float lMin = min(lM, min(min(lN, lS), min(lE, lW)));
    float lMax = max(lM, max(max(lN, lS), max(lE, lW)));
    if (lMax - lMin > max(0.0625, lMax * 0.166))
    {
        vec2 dir = vec2(-(lN - lS), lE - lW);
        float reduce = max((lN + lS + lE + lW) * 0.03125, 1.0 / 128.0);
        float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
        dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * uTexel;
        vec3 a = 0.5 * (texture(uHdr, vUv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(uHdr, vUv + dir * (2.0 / 3.0 - 0.5)).rgb);
        vec3 b = a * 0.5 + 0.25 * (texture(uHdr, vUv - dir * 0.5).rgb + texture(uHdr, vUv + dir * 0.5).rgb);
        float lB = edgeLuma(b);
        c = (lB < lMin || lB > lMax) ? a : b;
    }
#endif
    c += (texture(uBloomA, vUv).rgb * 0.5 + texture(uBloomB, vUv).rgb * 0.5) * uBloom.x;

    vec2 vd = (vUv - 0.5) * uGrade.w * 3.0;
    vd.x *= mix(1.0, uBloom.y, 0.5);
    float vig = clamp(1.0 - dot(vd, vd), 0.0, 1.0);
    c *= vig * sqrt(vig);

    c *= uGrade.x;
    // Contrast is a slope in log space around middle grey, as grading tools have it; applied to the
    // luminance (one pow instead of three) so hues stay put.
    float lum = max(dot(c, vec3(0.2126, 0.7152, 0.0722)), 1e-6);
    float graded = 0.18 * exp2(log2(lum * 5.5555556) * uGrade.y);
    c *= graded / lum;
    c = max(vec3(graded) + (c - vec3(graded)) * uGrade.z, vec3(0.0));
    c = uBloom.z > 0.5 ? aces(c) : clamp(c, 0.0, 1.0);
    fragColor = vec4(toSrgb(c), 1.0);
}
";
}
