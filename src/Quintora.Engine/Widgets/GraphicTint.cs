using Quintora.Engine.Rendering;

namespace Quintora.Engine.Widgets;

/// <summary>
/// Tints a graphic whose colour other code also sets. The graphic's colour is the base colour times
/// the tint; the tint remembers the colour it last wrote, so a different colour found on the graphic
/// was set by someone else and becomes the new base. Tints therefore never compound, and game code
/// keeps setting <see cref="Graphic.Color"/> as if no tint were there.
/// </summary>
internal sealed class GraphicTint
{
    Graphic? _target;
    Color _base;
    Color _written;
    Color _tint;
    bool _applied;

    public Graphic? Target => _target;

    /// <summary>The graphic's own colour, without the tint.</summary>
    public Color BaseColor => _target is null ? Color.White : _applied && _target.Color == _written ? _base : _target.Color;

    public void SetTarget(Graphic? target)
    {
        if (_target == target) return;
        Restore();
        _target = target;
    }

    public void Apply(Color tint)
    {
        if (_target is null || _target.IsDestroyed) return;
        var current = _target.Color;
        // Nothing changed since the last time: the graphic still shows this tint's colour.
        if (_applied && current == _written && tint == _tint) return;
        _tint = tint;
        if (!_applied || current != _written) _base = current;
        var next = _base * tint;
        if (next != current) _target.Color = next;
        _written = next;
        _applied = true;
    }

    /// <summary>Puts the base colour back, unless someone has set a colour since the last tint.</summary>
    public void Restore()
    {
        if (_applied && _target is { IsDestroyed: false } t && t.Color == _written) t.Color = _base;
        _applied = false;
    }
}
