/*
 * Builds the renderer's shader programs and remembers where their uniforms live. The base
 * constructor compiles and links a vertex and fragment pair or throws, and only then does a
 * derived constructor look up its locations, so a constructed program is ready to draw with. Those
 * with textures also bind themselves once to fix their sampler units. For a draw, call Use first,
 * then set uniforms through the stored locations. Construction and all calls need a current GL
 * context.
 */
using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>A compiled shader program; uniform locations are looked up once, when it is built.</summary>
internal class GlProgram
{
    public readonly Shader shader;
    public uint Id => shader.Id;

    public GlProgram(string vertex, string fragment, string defines = "")
    {
        // GLSL wants the version directive ahead of other code, so the defines go second. Both
        // stages get the same defines, which keeps their conditional code in step. End each define
        // with a line break, or the source's first line may be joined to it.
        var vs = Shaders.Version + defines + vertex;
        var fs = Shaders.Version + defines + fragment;
        shader = Raylib.LoadShaderFromMemory(vs, fs);
        // A failed compile gives id 0 rather than raylib's default shader; drawing with it would be silent black.
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("Shader failed to compile (" + GetType().Name + " " + defines.Replace('\n', ' ') + ")");
    }

    /// <summary>
    /// Gives -1 when the linked program has no active uniform of that name, either undeclared or
    /// dropped because nothing uses it. GL ignores writes to -1, so a misspelt name raises no
    /// error.
    /// </summary>
    public int U(string name) => Raylib.GetShaderLocation(shader, name);

    public void Use() => Gl.UseProgram(shader.Id);

    public void Unload() => Raylib.UnloadShader(shader);
}

internal sealed class LitProgram : GlProgram
{
    public readonly int model, normalMat, viewProj, albedoMap, emissionMap, baseColor, emission, surface, receiveShadows, twoSided;
    public readonly int camPos, sunDir, sunColor, fillDir, fillColor, fillCount, localPos, localColor, localSpot, localCount;
    public readonly int ambUp, ambSide, ambDown, ambIntensity, fog, skyTop, skyHorizon, skyGround;
    public readonly int shadowMap, lightVP, shadow, exposure;
    /// <summary>
    /// Records which fragment source was compiled in; both variants look up the same names, so
    /// those that one lacks are simply -1.
    /// </summary>
    public readonly bool lit;
    /// <summary>The renderer's frame count when the per-frame uniforms were last set.</summary>
    public int preparedFrame = -1;

    public LitProgram(bool lit, string defines) : base(Shaders.LitVertex, lit ? Shaders.LitFragment : Shaders.UnlitFragment, defines)
    {
        this.lit = lit;
        model = U("uModel"); normalMat = U("uNormalMat"); viewProj = U("uViewProj");
        albedoMap = U("uAlbedoMap"); emissionMap = U("uEmissionMap");
        baseColor = U("uBaseColor"); emission = U("uEmission"); surface = U("uSurface");
        receiveShadows = U("uReceiveShadows"); twoSided = U("uTwoSided");
        camPos = U("uCamPos"); sunDir = U("uSunDir"); sunColor = U("uSunColor");
        fillDir = U("uFillDir"); fillColor = U("uFillColor"); fillCount = U("uFillCount");
        localPos = U("uLocalPos"); localColor = U("uLocalColor"); localSpot = U("uLocalSpot"); localCount = U("uLocalCount");
        ambUp = U("uAmbUp"); ambSide = U("uAmbSide"); ambDown = U("uAmbDown"); ambIntensity = U("uAmbIntensity");
        fog = U("uFog"); skyTop = U("uSkyTop"); skyHorizon = U("uSkyHorizon"); skyGround = U("uSkyGround");
        shadowMap = U("uShadowMap"); lightVP = U("uLightVP"); shadow = U("uShadow"); exposure = U("uExposure");
        // Uniform writes go to the bound program, so Use must come first. The units persist in the
        // program: textures must be bound to match, albedo on 0, emission on 1, shadow map on 2.
        Use();
        Gl.Uniform(albedoMap, 0);
        Gl.Uniform(emissionMap, 1);
        Gl.Uniform(shadowMap, 2);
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
    public readonly int invViewProj, camPos, sunDir, sunColor, sunDisc, skyMap, hasMap, skyTop, skyHorizon, skyGround, exposure;
    public SkyProgram(string defines) : base(Shaders.FullscreenVertex, Shaders.SkyFragment, defines)
    {
        invViewProj = U("uInvViewProj"); camPos = U("uCamPos"); sunDir = U("uSunDir"); sunColor = U("uSunColor");
        sunDisc = U("uSunDisc"); skyMap = U("uSkyMap"); hasMap = U("uHasMap");
        skyTop = U("uSkyTop"); skyHorizon = U("uSkyHorizon"); skyGround = U("uSkyGround"); exposure = U("uExposure");
        Use();
        Gl.Uniform(skyMap, 0);
    }
}

/// <summary>A full-screen pass reading one to three textures (units 0, 1, 2).</summary>
internal sealed class PassProgram : GlProgram
{
    public readonly int src, srcTexel, threshold, step, hdr, bloomA, bloomB, texel, grade, bloom;
    public PassProgram(string fragment, string defines = "") : base(Shaders.FullscreenVertex, fragment, defines)
    {
        src = U("uSrc"); srcTexel = U("uSrcTexel"); threshold = U("uThreshold"); step = U("uStep");
        hdr = U("uHdr"); bloomA = U("uBloomA"); bloomB = U("uBloomB"); texel = U("uTexel"); grade = U("uGrade"); bloom = U("uBloom");
        Use();
        // Two names share unit 0: a fragment that declares just one of them has -1 for the other,
        // and that write does nothing.
        Gl.Uniform(src, 0);
        Gl.Uniform(hdr, 0);
        Gl.Uniform(bloomA, 1);
        Gl.Uniform(bloomB, 2);
    }
}
