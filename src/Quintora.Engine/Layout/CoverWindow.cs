using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;

namespace Quintora.Engine.Layout;

/// <summary>
/// Stretches a full-screen layer (a dim, an ad's stage) over the whole window: past its parent's edges out
/// to the bands beside the game's column on a wide window, and under the banner's place, so no bright
/// strip is left around a modal. The parent is the node the layer would otherwise fill, not rotated.
/// </summary>
public sealed class CoverWindow : Component
{
    // A little past the window's edge, so a pixel lost to rounding the column's place is covered too.
    const float Margin = 2f;

    Vector4 _insets = new(float.NaN);
    // What the last fit was made from: the canvas, the parent and its geometry.
    int _fittedCanvas = -1, _fittedGeometry;
    SceneObject? _fittedParent;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    void Fit()
    {
        var node = Owner;
        var canvas = Scene.Canvas;
        var bands = canvas.Offset / canvas.Scale + new Vector2(Margin);
        var windowMin = -bands;
        var windowMax = canvas.CanvasSize + bands;

        var parent = node.Parent;
        var parentRect = parent?.LocalRect ?? new Rect(0, 0, canvas.CanvasSize.X, canvas.CanvasSize.Y);
        var toWorld = parent?.LocalToWorld ?? Matrix3x2.Identity;
        // Asked after the parent's rectangle and matrix are brought up to date; every frame at rest ends here.
        var geometry = parent?.GeometryVersion ?? 0;
        if (_fittedCanvas == canvas.Version && _fittedParent == parent && _fittedGeometry == geometry) return;
        (_fittedCanvas, _fittedParent, _fittedGeometry) = (canvas.Version, parent, geometry);
        var a = Vector2.Transform(parentRect.Min, toWorld);
        var b = Vector2.Transform(parentRect.Max, toWorld);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var scale = new Vector2(toWorld.M11 == 0 ? 1 : MathF.Abs(toWorld.M11), toWorld.M22 == 0 ? 1 : MathF.Abs(toWorld.M22));

        // How far the window reaches past each edge of the parent, in the parent's own units.
        var insets = new Vector4((min.X - windowMin.X) / scale.X, (min.Y - windowMin.Y) / scale.Y,
            (windowMax.X - max.X) / scale.X, (windowMax.Y - max.Y) / scale.Y);
        if (insets == _insets) return;
        _insets = insets;
        node.Stretch(-insets.X, -insets.Y, -insets.Z, -insets.W);
    }
}
