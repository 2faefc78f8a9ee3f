using System.Numerics;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;

namespace Quintora.Screens.Settings;

/// <summary>
/// A slider with a few pages that always comes to rest on one: its content (a switch's knob) glides to the
/// page's position, and a drag ends on the page nearest to where the content was let go.
/// <see cref="OnPageChanged"/> is raised once each time the page changes, by a call or a drag, never for
/// the page it is already on.
/// </summary>
public sealed class UIScrollSnap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Closer than this (canvas units), the content is at rest.
    const float RestDistance = 0.5f;

    float[] _pagePositions = [0f, 0f];
    bool _dragging;

    /// <summary>What slides: its anchored x goes to the current page's position.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>The content's anchored x on each page; the index is the page.</summary>
    public float[] PagePositions
    {
        get => _pagePositions;
        set => _pagePositions = value is { Length: > 0 } ? value : [0f];
    }

    /// <summary>How fast the content catches up: the share of the way it covers per second of frames.</summary>
    public float TransitionSpeed { get; set; } = 10f;

    public int CurrentPage { get; private set; }

    public int PageCount => _pagePositions.Length;

    public UiEvent<int> OnPageChanged { get; } = new();

    /// <summary>Whether the content is still on its way to the page.</summary>
    public bool IsMoving => _dragging || Content is { } c && MathF.Abs(c.AnchoredPosition.X - _pagePositions[CurrentPage]) > RestDistance;

    /// <summary>Glides to <paramref name="page"/> (clamped to the pages), announcing it if it is another page.</summary>
    public void GoToPage(int page)
    {
        page = Math.Clamp(page, 0, PageCount - 1);
        if (page == CurrentPage) return;
        CurrentPage = page;
        OnPageChanged.Invoke(page);
    }

    /// <summary>Puts the content on <paramref name="page"/> at once, without announcing it: a starting state.</summary>
    public void SetPageWithoutNotify(int page)
    {
        CurrentPage = Math.Clamp(page, 0, PageCount - 1);
        _dragging = false;
        if (Content is { } c) c.AnchoredPosition = c.AnchoredPosition with { X = _pagePositions[CurrentPage] };
    }

    protected override void Update()
    {
        if (_dragging || Content is not { } c) return;
        var x = c.AnchoredPosition.X;
        var target = _pagePositions[CurrentPage];
        if (x == target) return;
        var step = MathF.Min(1f, TransitionSpeed * Engine.Clock.DeltaTime);
        var next = MathF.Abs(target - x) <= RestDistance ? target : x + (target - x) * step;
        c.AnchoredPosition = c.AnchoredPosition with { X = next };
    }

    protected override void OnDisable() => _dragging = false;

    public void OnBeginDrag(PointerEventData e) => _dragging = Content is not null;

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is not { } c) return;
        // The pointer moves in canvas units; the content in its parent's.
        var delta = c.Parent is { } parent ? Vector2.TransformNormal(e.Delta, parent.WorldToLocal) : e.Delta;
        var x = Math.Clamp(c.AnchoredPosition.X + delta.X, Min, Max);
        c.AnchoredPosition = c.AnchoredPosition with { X = x };
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging || Content is not { } c) return;
        _dragging = false;
        GoToPage(NearestPage(c.AnchoredPosition.X));
    }

    int NearestPage(float x)
    {
        var best = 0;
        for (var i = 1; i < _pagePositions.Length; i++)
            if (MathF.Abs(_pagePositions[i] - x) < MathF.Abs(_pagePositions[best] - x)) best = i;
        return best;
    }

    float Min
    {
        get
        {
            var min = _pagePositions[0];
            foreach (var p in _pagePositions) min = MathF.Min(min, p);
            return min;
        }
    }

    float Max
    {
        get
        {
            var max = _pagePositions[0];
            foreach (var p in _pagePositions) max = MathF.Max(max, p);
            return max;
        }
    }
}
