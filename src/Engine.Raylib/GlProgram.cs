using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>A compiled shader program; uniform locations are looked up once, when it is built.</summary>
internal class GlProgram
{
    public readonly Shader shader;
    public uint Id => shader.Id;

    public GlProgram(string vertex, string fragment, string defines = "", string version = Shaders.Version)
    {
        var vs = version + defines + vertex;
        var fs = version + defines + fragment;
        shader = Raylib.LoadShaderFromMemory(vs, fs);
        // A failed compile gives id 0 rather than raylib's default shader; drawing with it would be silent black.
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("Shader failed to compile (" + GetType().Name + " " + defines.Replace('\n', ' ') + ")");
    }

    public int U(string name) => Raylib.GetShaderLocation(shader, name);

    public void Use() => Gl.UseProgram(shader.Id);

    public void Unload() => Raylib.UnloadShader(shader);
}

internal sealed class LitProgram : GlProgram
{
    public readonly int model, normalMat, viewProj, albedoMap, emissionMap, baseColor, emission, surface, surface2;
    public readonly int camPos, sunDir, sunColor, fillDir, fillColor, localPos, localColor, localSpot;
    public readonly int ambUp, ambSide, ambDown, fog, skyTop, skyHorizon, skyGround;
    public readonly int shadowMap, lightVP, shadow, exposure;
    public readonly bool lit;
    public readonly int variant;
    /// <summary>The renderer's frame count when the per-frame uniforms were last set.</summary>
    public int preparedFrame = -1;

    public LitProgram(int variant) : base(Shaders.LitVertex, (variant & Variant.Lit) != 0 ? Shaders.LitFragment : Shaders.UnlitFragment, Variant.Defines(variant))
    {
        this.variant = variant;
        lit = (variant & Variant.Lit) != 0;
        model = U("uModel"); normalMat = U("uNormalMat"); viewProj = U("uViewProj");
        albedoMap = U("uAlbedoMap"); emissionMap = U("uEmissionMap");
        baseColor = U("uBaseColor"); emission = U("uEmission"); surface = U("uSurface"); surface2 = U("uSurface2");
        camPos = U("uCamPos"); sunDir = U("uSunDir"); sunColor = U("uSunColor");
        fillDir = U("uFillDir"); fillColor = U("uFillColor");
        localPos = U("uLocalPos"); localColor = U("uLocalColor"); localSpot = U("uLocalSpot");
        ambUp = U("uAmbUp"); ambSide = U("uAmbSide"); ambDown = U("uAmbDown");
        fog = U("uFog"); skyTop = U("uSkyTop"); skyHorizon = U("uSkyHorizon"); skyGround = U("uSkyGround");
        shadowMap = U("uShadowMap"); lightVP = U("uLightVP"); shadow = U("uShadow"); exposure = U("uExposure");
        Use();
        Gl.Uniform(albedoMap, 0);
        Gl.Uniform(emissionMap, 1);
        Gl.Uniform(shadowMap, 2);
    }
}

/// <summary>
/// The switches a surface program is compiled with. The software rasteriser pays for every branch a
/// shader has, taken or not, so what varies between draws is decided here, once per program.
/// </summary>
internal static class Variant
{
    /// <summary>Encoded: the full look's output into the scene target (otherwise tone-mapped straight to the screen).</summary>
    public const int Lit = 1, Encoded = 2, Shadows = 4, EmissionMap = 8, Local = 16, TwoSided = 32, Fog = 64, Textured = 128, VertexColor = 256, Additive = 512;
    /// <summary>Fill light count (0 to 2) in two bits from here.</summary>
    public const int FillShift = 10;
    /// <summary>Rough: the sun's highlight worked out per vertex (see SceneRenderer.RoughSmoothness).</summary>
    public const int Rough = 1 << 12;
    /// <summary>OneTap: the sun's shadow from one filtered tap instead of three (far surfaces, see SceneRenderer.OneTapTexelPixels).</summary>
    public const int OneTap = 1 << 13;
    /// <summary>
    /// With Local, how many local lights reach the surface, less one, in two bits from here: the count is
    /// a constant of the program, so the loop over the lights unrolls and reads its uniforms at fixed
    /// places. The software rasteriser runs a loop whose count is a uniform, indexing the light arrays
    /// per pixel, at about twice the cost (the title's lit stage: a floor frame of 14.2 against 10.5 ms).
    /// </summary>
    public const int LocalShift = 14;
    /// <summary>The most local lights a surface takes: what the two bits count, and what the renderer keeps.</summary>
    public const int MaxLocalLights = 4;
    public const int Count = 1 << 16;

    /// <summary>The switches for local lights reaching a surface: none, or Local with their count (1 to MaxLocalLights).</summary>
    public static int LocalLights(int count) => count <= 0 ? 0 : Local | ((Math.Min(count, MaxLocalLights) - 1) << LocalShift);

    public static string Defines(int v)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append((v & Encoded) != 0 ? "#define ENCODED\n" : "#define DIRECT\n");
        if ((v & (Encoded | Additive)) == (Encoded | Additive)) sb.Append("#define ADDITIVE\n");
        if ((v & Textured) != 0) sb.Append("#define TEXTURED\n");
        if ((v & (Textured | EmissionMap)) != 0) sb.Append("#define UV\n");
        if ((v & VertexColor) != 0) sb.Append("#define VERTEX_COLOR\n");
        if ((v & Lit) != 0)
        {
            sb.Append("#define LIT\n");
            if ((v & Shadows) != 0) sb.Append("#define SHADOWS\n");
            if ((v & (Shadows | OneTap)) == (Shadows | OneTap)) sb.Append("#define ONE_TAP\n");
            if ((v & EmissionMap) != 0) sb.Append("#define EMISSION_MAP\n");
            if ((v & Local) != 0) sb.Append("#define LOCAL_LIGHTS ").Append(((v >> LocalShift) & 3) + 1).Append('\n');
            if ((v & TwoSided) != 0) sb.Append("#define TWO_SIDED\n");
            if ((v & Rough) != 0) sb.Append("#define ROUGH\n");
            sb.Append("#define FILL_COUNT ").Append((v >> FillShift) & 3).Append('\n');
        }
        if ((v & Fog) != 0) sb.Append("#define FOG\n");
        return sb.ToString();
    }

    /// <summary>Drops the switches a program does not read, so equal programs share one build.</summary>
    public static int Normalise(int v)
    {
        if ((v & Encoded) == 0) v &= ~Additive;
        if ((v & Shadows) == 0) v &= ~OneTap;
        if ((v & Local) == 0) v &= ~(3 << LocalShift);
        return (v & Lit) != 0 ? v : v & (Encoded | Additive | Fog | Textured | VertexColor);
    }
}

internal sealed class DepthProgram : GlProgram
{
    public readonly int model, viewProj;
    public DepthProgram() : base(Shaders.DepthVertex, Shaders.DepthFragment)
    {
        model = U("uModel"); viewProj = U("uViewProj");
    }
}

internal sealed class SkyProgram : GlProgram
{
    public readonly int invViewProj, camPos, sunDir, sunColor, sunDisc, skyMap, skyTop, skyHorizon, skyGround, exposure;
    public SkyProgram(string defines) : base(Shaders.FullscreenVertex, Shaders.SkyFragment, defines)
    {
        invViewProj = U("uInvViewProj"); camPos = U("uCamPos"); sunDir = U("uSunDir"); sunColor = U("uSunColor");
        sunDisc = U("uSunDisc"); skyMap = U("uSkyMap");
        skyTop = U("uSkyTop"); skyHorizon = U("uSkyHorizon"); skyGround = U("uSkyGround"); exposure = U("uExposure");
        Use();
        Gl.Uniform(skyMap, 0);
    }
}

/// <summary>A full-screen pass reading one to three textures (units 0, 1, 2).</summary>
internal sealed class PassProgram : GlProgram
{
    public readonly int src, srcTexel, threshold, step, hdr, bloomA, texel, grade, bloom, uvScale, uvMax, pixelMax;
    public PassProgram(string fragment, string defines = "", string version = Shaders.Version) : base(Shaders.FullscreenVertex, fragment, defines, version)
    {
        src = U("uSrc"); srcTexel = U("uSrcTexel"); threshold = U("uThreshold"); step = U("uStep");
        hdr = U("uHdr"); bloomA = U("uBloomA"); texel = U("uTexel"); grade = U("uGrade"); bloom = U("uBloom");
        uvScale = U("uUvScale"); uvMax = U("uUvMax"); pixelMax = U("uPixelMax");
        Use();
        Gl.Uniform(src, 0);
        Gl.Uniform(hdr, 0);
        Gl.Uniform(bloomA, 1);
    }
}
