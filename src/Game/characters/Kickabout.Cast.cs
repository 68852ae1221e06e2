namespace Kickabout;

// Putting characters on the pitch: a dressed model under a node of the character's name, and the
// animation runner that poses it.
public partial class Kickabout
{
    /// <summary>
    /// A new scene node named name holding the character's dressed model as its first child. A rigged
    /// model is scaled to the character's target height and stood with its lowest point at the node.
    /// </summary>
    public Node SpawnCharacter(string name)
    {
        var source = Cast.Model(name);
        var t = Scene.Current.CreateNode(name);
        var model = source.Instantiate();
        model.SetParent(t);
        model.localRotation = Quat.identity;

        if (Cast.IsMixamo(name) && Cast.RendererBounds(model) is Bounds b && b.size.y > 0.01f)
        {
            float h = b.size.y;
            float target = Cast.BlenderHeight(name);
            model.localScale = model.localScale * (target / h);
            var p = model.localPosition;
            model.localPosition = new Vec3(p.x, p.y - target * (b.min.y - t.position.y) / h, p.z);
        }

        Cast.Dress(model, name);
        return t;
    }

    /// <summary>Adds a runner to t with the given idle and run clips and binds it to the character's clips.</summary>
    public Runner Animate(Node t, string character, string idle, string run)
    {
        var r = t.AddComponent(new Runner());
        r.idleClip = idle;
        r.runClip = run;
        r.Bind(Cast.Clips(character));
        return r;
    }
}
