namespace Kickabout;

// Creating defenders and the small operations that show, hide, knock away and dissolve them.
public partial class Kickabout
{
    public List<Defender> defenders = new();

    public Defender NewDefender(string who)
    {
        var d = new Defender { who = who };
        d.t = SpawnCharacter(who);
        World.Add(d.t);
        d.run = Animate(d.t, who, "Idle", Cast.RunClip(who));
        d.body = new PlayerBody(d.t);
        var ring = Prop("Models/WarnRing", 1f);
        foreach (var r in ring.GetComponentsInChildren<MeshRenderer>()) r.castShadows = false;
        ringBase = ring.localRotation;
        ring.SetActive(false);
        d.ring = ring;
        return d;
    }

    static readonly List<MeshRenderer> shownRenderers = new();

    /// <summary>Enables or disables every renderer of the defender; hiding also hides its ring.</summary>
    public static void Show(Defender d, bool on)
    {
        // A kept list rather than a new one: clones and teleports show and hide in mid-play.
        shownRenderers.Clear();
        foreach (var r in d.t.GetComponentsInChildren(shownRenderers)) r.enabled = on;
        if (!on) d.ring?.SetActive(false);
    }

    /// <summary>The ball sends a defender flying; a shield pays for it unless fire or the dash protects the ball.</summary>
    public void Knock(Defender d)
    {
        if (fireT <= 0 && invulnT <= 0) ConsumeShield();
        d.knocked = true;
        d.windupT = -1;
        d.slideT = -1;
        d.recoverT = 0;
        if (d.run != null) { d.run.slide = 0; d.run.Play("Knocked"); }
        d.ring?.SetActive(false);
        var bx = ball?.position.x ?? 0;
        d.fly = new Vec3(d.t.position.x >= bx ? 5f : -5f, 7.5f, 7f * dirZ);
        d.spin = 900f;
        Hit(d.t.position + Vec3.up);
    }

    /// <summary>A fake clone touched by the ball dissolves; play goes on.</summary>
    public void Poof(Defender d)
    {
        d.hidden = true;
        Show(d, false);
        d.windupT = d.slideT = -1;
        Burst(smokeFx, d.t.position + new Vec3(0, 0.9f, 0), 14, Color.white);
        if (duel) Sfx.Play("vashko_clone_poof", 0.8f, 1.15f, 0f);
        else Sfx.Play("dash_zap", 0.5f, 1.4f, 0.06f);
        fakeAt = Time.unscaledTime;
    }

    /// <summary>v with its height dropped.</summary>
    public static Vec3 Flat(Vec3 v) => new(v.x, 0, v.z);

    /// <summary>A knocked body's flight under gravity with a tumble about its side axis that dies away.</summary>
    public static void Fly(Node t, ref Vec3 v, ref float spin, float dt)
    {
        v.y -= 24f * dt;
        var p = t.position;
        float h = p.y + v.y * dt;
        var step = new Vec3(v.x * dt, 0, v.z * dt);
        if (h < 0) { h = 0; v = Vec3.zero; }
        t.position = new Vec3(p.x + step.x, h, p.z + step.z);
        t.Rotate(Vec3.right, spin * dt);
        spin = Mathf.MoveTowards(spin, 0, 500f * dt);
    }
}
