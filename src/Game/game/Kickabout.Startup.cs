/*
 * Builds the scene that the runs play in, each stage leaving its results in shared fields. The
 * stadium must come first, because MeasureGoal searches it for the goal and derives goalZ, dirZ
 * and startZ, from which Restart places everything. The ball must exist before BuildEffects, which
 * hangs the flames on it. Cast, pick-ups and effects are created once here and then moved, shown
 * or fired during play, except the defenders, which LoadLevel replaces.
 */
namespace Kickabout;

// Start-up steps 2 to 8: the stadium, the goal's geometry, lights and camera, the cast,
// the pick-ups and the effects.
public partial class Kickabout
{
    const string StadiumModel = "Models/Stadium", PitchTexture = "Textures/pitch_baked", CrowdTexture = "Textures/crowd";

    void BuildStadium()
    {
        stadium = RequiredModel(StadiumModel);
        World.Add(stadium);
        var pitch = Resources.LoadTexture(PitchTexture);
        var crowd = Resources.LoadTexture(CrowdTexture);
        foreach (var r in stadium.GetComponentsInChildren<MeshRenderer>())
        {
            var mats = r.materials;
            for (int i = 0; i < mats.Length; i++)
            {
                // Matching by prefix still works when a material's name carries a suffix. Other
                // materials, and those whose texture failed to load, keep their own look.
                Texture? tex = mats[i].name.StartsWith("PitchBaked", StringComparison.Ordinal) ? pitch
                    : mats[i].name.StartsWith("Crowd", StringComparison.Ordinal) ? crowd : null;
                if (tex == null) continue;
                // The main texture and the lit base map are one slot in our materials.
                mats[i].mainTexture = tex;
                // White leaves the texture's colours untinted.
                mats[i].color = Color.white;
            }
        }
    }

    void MeasureGoal()
    {
        // Without a goal there is no line, direction or start point, so start-up stops here.
        var goal = FindDeep(stadium, "Goal") ?? throw new FatalError("Stadium is missing Goal.");
        var first = goal.GetComponentInChildren<MeshRenderer>() ?? throw new FatalError("Stadium is missing Goal.");
        // The first renderer's bounds stand for the whole goal. They are in world space, so the
        // stadium must already be in its place.
        var b = first.worldBounds;
        goalGeometry = Goal.FromBounds(b);
        // Contacts sweeps the ball against these three pieces to find rebounds.
        goalFrame[0] = goalGeometry.leftPost;
        goalFrame[1] = goalGeometry.rightPost;
        goalFrame[2] = goalGeometry.bar;
        goalZ = goalGeometry.line;
        // Play runs towards the goal's side of the origin, and dirZ is its sign. The start lies 48
        // before the line: a line at 50 gives 2, and one at -50 gives -2.
        dirZ = b.center.z < 0 ? -1f : 1f;
        startZ = goalZ - 48f * dirZ;
    }

    void BuildLightsAndCamera()
    {
        var sunNode = World.CreateNode("Sun");
        sunNode.localRotation = Quat.Euler(38, -32, 0);
        sunLight = sunNode.AddComponent(new Light
        {
            type = LightType.Directional, intensity = 1.55f, color = new Color(1f, 0.92f, 0.78f),
            shadows = true, shadowStrength = 0.88f,
        });
        World.sun = sunLight;

        var sky = Resources.LoadMaterial("Sky");
        if (sky != null)
        {
            World.sky = sky;
            World.ambientFromSky = true;
        }

        LoadPostLook();

        var fillNode = World.CreateNode("Fill");
        fillNode.localRotation = Quat.Euler(26, 150, 0);
        // Shines from nearly opposite the sun and casts no shadows, so it lifts the sides the sun
        // leaves dark without adding a second set.
        fillLight = fillNode.AddComponent(new Light { type = LightType.Directional, intensity = 0.34f, color = new Color(0.6f, 0.76f, 1f), shadows = false });

        // An existing main camera is reused. Either way cam ends up as the node that gets moved
        // and camera as its component.
        camera = World.MainCamera;
        if (camera == null)
        {
            cam = World.CreateNode("Cam");
            camera = cam.AddComponent(new Camera());
        }
        else cam = camera.node;
        camera.fieldOfView = 58f;
        camera.farClip = 600f;
        camera.postProcessing = true;
    }

    /// <summary>The stadium's look when "PostFX" (or one of its keys) is missing: what the shipped file says.</summary>
    public static PostSettings FallbackPostLook() => new()
    {
        bloomIntensity = 0.32f, bloomThreshold = 1.05f, vignette = 0.22f,
        postExposure = 0.15f, contrast = 14f, saturation = 10f, acesTonemap = true,
    };

    /// <summary>The post-processing look comes from the "PostFX" profile, so editing the file changes the picture.</summary>
    void LoadPostLook()
    {
        // The built-in look supplies whatever the file lacks. A null list means there is no file,
        // an empty one that it is complete.
        var look = Resources.LoadPostProfile("PostFX", FallbackPostLook(), out var missing);
        if (missing == null) Log.Info("POSTFX_FALLBACK Resources/PostFX.post is missing: the built-in look");
        else if (missing.Count > 0) Log.Info("POSTFX_FALLBACK Resources/PostFX.post lacks " + string.Join(" ", missing) + ": built-in values");
        World.post.CopyFrom(look);
    }

    void BuildCast()
    {
        // This line-up lasts until the first LoadLevel, which clears it.
        foreach (var who in Cast.Defenders) defenders.Add(NewDefender(who));
        SetKeeper("Marlow");
        kicker = SpawnCharacter("Oswin");
        World.Add(kicker);
        kickerRun = Animate(kicker, "Oswin", "Idle", "Run");
        referee = SpawnCharacter("Pellam");
        World.Add(referee);
        referee.localScale = new Vec3(0.8f, 0.8f, 0.8f);
        refereeRun = Animate(referee, "Pellam", "Idle", "Run");
    }

    void BuildPickups()
    {
        // Both lists grow together because a crystal and its taken flag share an index. OrbCount
        // is thus the most crystals a level can show.
        for (int i = 0; i < OrbCount; i++)
        {
            orbs.Add(Prop("Models/EnergyCrystal", 0.6f));
            orbTaken.Add(false);
        }
        // Two copies of one model: the pick-up on the pitch, and the smaller bubble shown while
        // the shield is held.
        shieldPickup = Prop("Models/ShieldBubble", 0.8f);
        shieldBubble = Prop("Models/ShieldBubble", 0.42f);
    }

    void BuildEffects()
    {
        flameFx = MakeFx("FireTrail", "Flame");
        // As a child of the ball the trail follows it. Its emission depends on distance travelled:
        // TryFire raises the rate to 45, and burn-out, End and Restart return it to 0.
        flameFx.node.SetParent(ball);
        flameFx.node.localPosition = Vec3.zero;
        flameFx.lifetimeMin = flameFx.lifetimeMax = 0.4f;
        flameFx.speedMin = flameFx.speedMax = 0.3f;
        flameFx.sizeMin = 0.25f; flameFx.sizeMax = 0.55f;
        flameFx.colorOverLifetime = new Gradient
        {
            colorKeys = new[] { (0f, new Color(1, 0.95f, 0.5f)), (0.4f, new Color(1, 0.45f, 0.05f)), (1f, new Color(0.7f, 0.05f, 0)) },
            alphaKeys = new[] { (0f, 1f), (0.5f, 0.8f), (1f, 0f) },
        };
        flameFx.sizeOverLifetime = Curve.Linear(1f, 0.2f);

        // Sparks are thrown in bursts, with the count and colour given by each caller.
        sparkFx = MakeFx("Sparks", "Spark");
        sparkFx.lifetimeMin = sparkFx.lifetimeMax = 0.5f;
        sparkFx.speedMin = 2; sparkFx.speedMax = 5;
        sparkFx.sizeMin = 0.12f; sparkFx.sizeMax = 0.3f;
        sparkFx.gravityModifier = 0.6f;
        sparkFx.shapeRadius = 0.15f;

        shockFx = MakeFx("Shock", "Shock");
        shockFx.lifetimeMin = shockFx.lifetimeMax = 0.45f;
        // With no speed the shock stays where it was fired, and its size curve makes it spread
        // from a tenth to full size as it fades.
        shockFx.speedMin = shockFx.speedMax = 0;
        shockFx.sizeMin = shockFx.sizeMax = 1;
        shockFx.sizeOverLifetime = Curve.EaseInOut(0.1f, 1f, 6f);
        shockFx.colorOverLifetime = new Gradient
        {
            colorKeys = new[] { (0f, new Color(1, 1, 1)), (1f, new Color(1, 0.6f, 0.2f)) },
            alphaKeys = new[] { (0f, 1f), (1f, 0f) },
        };
    }
}
