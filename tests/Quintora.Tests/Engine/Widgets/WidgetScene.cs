namespace Quintora.Tests.Engine.Widgets;

/// <summary>A headless scene with a root stretched over the 1080 × 1920 canvas.</summary>
static class WidgetScene
{
    public static (HeadlessHost Host, SceneObject Root) Create()
    {
        var host = new HeadlessHost();
        SceneObject root = null!;
        host.Load(s =>
        {
            root = s.CreateRoot("Root");
            root.Stretch();
        });
        return (host, root);
    }

    /// <summary>A visible, hittable box of <paramref name="size"/> centred at <paramref name="at"/> from the parent's centre.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AnchoredPosition = at;
        o.SizeDelta = size;
        o.AddComponent<Image>();
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, float size = 200) =>
        Box(parent, name, Vector2.Zero, new Vector2(size, size));

    /// <summary>Where a child's rectangle sits in its parent, measured from the parent's top-left corner, right and down.</summary>
    public static (float Left, float Top, float Width, float Height) Placed(SceneObject child)
    {
        var parent = child.Parent!;
        var corner = Vector2.Transform(new Vector2(child.LocalRect.X, child.LocalRect.YMax), child.LocalToWorld);
        var origin = Vector2.Transform(new Vector2(parent.LocalRect.X, parent.LocalRect.YMax), parent.LocalToWorld);
        var size = child.Size;
        return (Round(corner.X - origin.X), Round(origin.Y - corner.Y), Round(size.X), Round(size.Y));
    }

    static float Round(float v) => MathF.Round(v, 3);
}
