namespace Kickabout;

/// <summary>
/// The virtual stick at the lower left. A touch (or, on a desktop, a mouse press) that begins near it
/// takes it and keeps it wherever it moves until it lifts; a finger that starts elsewhere never does.
/// </summary>
public sealed class TouchStick
{
    public float deadZone = 0.14f;
    public float sensitivity = 1.15f;
    /// <summary>Filtered value, each axis -1..1, y positive upwards.</summary>
    public Vec2 Value;
    /// <summary>Finger holding the stick; -1 for the mouse; int.MinValue when free.</summary>
    public int pointer = Free;
    /// <summary>Raw knob offset in radii (length at most 1), y positive downwards.</summary>
    public Vec2 knob;

    public const int Free = int.MinValue;
    const float CaptureRadii = 1.35f;

    static Texture? disc;

    public static float Scale => Hud.S;

    public static Vec2 Center
    {
        get
        {
            var safe = Gui.SafeArea;
            float k = Scale;
            float bottomEdge = Gui.ScreenHeight - safe.yMax; // measured from the screen's bottom
            return new Vec2(safe.x + 220f * k, Gui.ScreenHeight - bottomEdge - 205f * k);
        }
    }

    public static float Radius => 132f * Scale;

    public bool Active => pointer != Free;

    public bool Owns(int fingerId) => pointer == fingerId;

    public void Reset()
    {
        pointer = Free;
        knob = Vec2.zero;
        Value = Vec2.zero;
    }

    public void Poll()
    {
        bool held = false;
        var center = Center;
        float radius = Radius;
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            var p = new Vec2(t.position.x, Gui.ScreenHeight - t.position.y);
            if (pointer == Free && t.phase == TouchPhase.Began && Vec2.Distance(p, center) <= CaptureRadii * radius)
            {
                pointer = t.fingerId;
                Set(p);
                held = true;
            }
            else if (pointer == t.fingerId)
            {
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { Reset(); return; }
                Set(p);
                held = true;
            }
        }
        if (n == 0)
        {
            var m = Input.guiMousePosition;
            if (pointer == Free && Input.GetMouseButtonDown(0) && Vec2.Distance(m, center) <= CaptureRadii * radius) pointer = -1;
            if (pointer == -1 && Input.GetMouseButton(0)) { Set(m); return; }
        }
        if (!held) Reset();
    }

    void Set(Vec2 p)
    {
        var d = (p - Center) / Radius;
        if (d.magnitude > 1) d = d.normalized;
        knob = d;
        Value = Filter(new Vec2(d.x, -d.y), deadZone, sensitivity);
    }

    /// <summary>The dead zone and gain curve: zero inside the dead zone, then a ramp that saturates at 1.</summary>
    public static Vec2 Filter(Vec2 v, float dz, float s)
    {
        float len = v.magnitude;
        float m = MathF.Min(len, 1f);
        if (m <= dz) return Vec2.zero;
        return v / len * Mathf.Clamp((m - dz) / (1 - dz) * s, 0, 1);
    }

    /// <summary>Draws the stick with the HUD's pictures, or with plain discs when they are missing.</summary>
    public void Draw()
    {
        var center = Center;
        float r = Radius;
        var keep = Gui.color;
        var baseTex = Hud.Image("stick_base");
        var knobTex = Hud.Image("stick_knob");
        var knobAt = center + knob * 0.7f * r;
        if (baseTex != null && knobTex != null)
        {
            Gui.color = new Color(1, 1, 1, Active ? 0.95f : 0.8f);
            Gui.DrawTexture(Around(center, 2.3f * r), baseTex);
            Gui.color = Color.white;
            Gui.DrawTexture(Around(knobAt, (Active ? 1.0f : 0.92f) * r), knobTex);
        }
        else
        {
            var d = Disc();
            Gui.color = new Color(0.4f, 0.9f, 1, 0.6f); Gui.DrawTexture(Around(center, 2 * 1.08f * r), d);
            Gui.color = new Color(0.03f, 0.12f, 0.2f, 0.72f); Gui.DrawTexture(Around(center, 2 * r), d);
            Gui.color = new Color(0.7f, 0.9f, 1, 0.25f); Gui.DrawTexture(Around(center, 2 * deadZone * r), d);
            Gui.color = Active ? new Color(0.4f, 1, 0.85f, 0.98f) : new Color(0.8f, 0.95f, 1, 0.9f);
            Gui.DrawTexture(Around(knobAt, 2 * 0.43f * r), d);
        }
        Gui.color = keep;
    }

    static Rect Around(Vec2 c, float size) => new(c.x - size / 2, c.y - size / 2, size, size);

    /// <summary>A white 64x64 disc with a one-texel soft edge, made on first use.</summary>
    static Texture Disc()
    {
        if (disc != null) return disc;
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float a = Mathf.Clamp(32f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        disc = new Texture("Joystick circle", n, n, px) { repeat = false };
        return disc;
    }
}
