using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Screens;

namespace Quintora.Block;

/// <summary>
/// One cell of the block board: its background shade, the block it holds, the landing shadow, the mark of
/// a cell a drop would clear, the removal animation and the game-over look. Its state (free, under the
/// preview, colour) lives in the board's rules. Colour changes and the removal are worked out per frame,
/// not as tweens, so the preview that redraws cells on every pointer move allocates nothing; the board
/// ticks only the cells that are changing, so 81 idle cells cost the frame nothing.
/// </summary>
public class GameGridItemScript : Component
{
    public const float ColorSeconds = 0.15f;
    public const float EnabledSeconds = 1f;
    /// <summary>The removal: up to 1.1, down to 0.2, then to 0.</summary>
    public const float DeleteSeconds = 0.25f;

    BlockGrid _rules = null!;
    Func<Theme> _theme = null!;
    (int x, int y) _point;
    byte _gridType;
    Color _from, _to;
    double _colorStart, _colorSeconds;
    bool _fading;
    double _deleteStart = -1;
    CellTicker? _ticker;

    /// <summary>The background.</summary>
    public Image _bacImage { get; set; } = null!;
    /// <summary>The block.</summary>
    public CellBlock _image { get; set; } = null!;
    /// <summary>A third picture that only takes the grid sprite.</summary>
    public Image? _hint { get; set; }
    /// <summary>The frame over a block the current drop would clear: a cue beside its colour.</summary>
    public CellMark? _mark { get; set; }

    public void Initialize(BlockGrid rules, Func<Theme> theme, int x, int y, CellTicker? ticker = null)
    {
        _rules = rules;
        _theme = theme;
        _ticker = ticker;
        SetId(x, y);
        GridType = BlockGrid.GridType(x, y);
        GridSprite = theme().gridSprite;
    }

    public (int x, int y) Point => _point;
    public bool IsFree { get => _rules.IsFree(_point.x, _point.y); set => _rules.SetFree(_point.x, _point.y, value); }
    public bool IsMaybe { get => _rules.IsMaybe(_point.x, _point.y); set => _rules.SetMaybe(_point.x, _point.y, value); }
    public byte ColorId { get => _rules.ColorId(_point.x, _point.y); set => _rules.SetColorId(_point.x, _point.y, value); }

    /// <summary>Which of the two background shades the cell shows; writing it refreshes the background.</summary>
    public byte GridType
    {
        get => _gridType;
        set
        {
            _gridType = value;
            UpdateBackground();
        }
    }

    public Sprite? GridSprite
    {
        set
        {
            _bacImage.Sprite = value;
            _image.Sprite = value;
            if (_hint is not null) _hint.Sprite = value;
        }
    }

    /// <summary>True while the removal animation runs.</summary>
    public bool IsDeleting => _deleteStart >= 0;

    /// <summary>The colour the block shows once its change is done.</summary>
    public Color TargetColor => _to;

    public bool IsMarked => _mark is { Shown: true };

    public void SetId(int x, int y) => _point = (x, y);
    public void SetId((int x, int y) point) => _point = point;

    /// <summary>The block tweens to <paramref name="value"/> over 0.15 s; it is switched off exactly for transparent black.</summary>
    public Color Color
    {
        get => _image.Color;
        set => FadeTo(value, ColorSeconds);
    }

    void FadeTo(Color c, double seconds)
    {
        if (_fading && c == _to && seconds == _colorSeconds) return;
        if (!_fading && c == _image.Color)
        {
            _to = c;
            _image.Enabled = c != Color.Clear;
            return;
        }
        _from = _image.Color;
        _to = c;
        _colorStart = Engine.Clock.Time;
        _colorSeconds = seconds;
        _fading = true;
        _image.Enabled = c != Color.Clear;
        _ticker?.Add(this);
    }

    void SetColorNow(Color c)
    {
        _fading = false;
        _to = c;
        _image.Color = c;
        _image.Enabled = c != Color.Clear;
    }

    public void UpdateBackground()
    {
        var theme = _theme();
        _bacImage.Color = _gridType == 0 ? theme.gridDeactiveColor1 : theme.gridDeactiveColor2;
    }

    /// <summary>Redraws the block from the cell's state; a colour beyond the theme's fill colours is reset to 0.</summary>
    public virtual void ClearHint()
    {
        var fills = _theme().gridFillColors;
        if (ColorId >= fills.Count) ColorId = 0;
        SetMark(false);
        Color = IsFree ? Color.Clear : fills[ColorId];
    }

    /// <summary>The landing shadow.</summary>
    public void UseHint() => Color = _theme().gridShadowColor;

    /// <summary>A block the drop would clear: the dragged figure's colour, and the mark.</summary>
    public void UseHintRemove(byte colorId)
    {
        Color = ActiveColor(colorId);
        SetMark(true);
    }

    /// <summary>A shadow cell in a line the drop would clear: the mark over the shadow.</summary>
    public void MarkRemove() => SetMark(true);

    /// <summary>The start of a clear: the colour's active shade at once.</summary>
    public void DeleteColor(byte colorId)
    {
        SetMark(false);
        SetColorNow(ActiveColor(colorId));
    }

    Color ActiveColor(byte colorId)
    {
        var active = _theme().figureActiveColors;
        return active[colorId < active.Count ? colorId : 0];
    }

    /// <summary>The removal animation; when it ends the cell is free, redrawn, and back at scale 1.</summary>
    public virtual void Delete()
    {
        _deleteStart = Engine.Clock.Time;
        _image.Scale = 1f;
        _ticker?.Add(this);
    }

    /// <summary>Ends a running removal at once, as if it had played out.</summary>
    public void FinishDelete()
    {
        if (_deleteStart < 0) return;
        EndDelete();
    }

    /// <summary>
    /// Stops a running removal where it is, leaving the cell as the rules have it: a figure placed on a cell
    /// whose removal was still playing keeps its block.
    /// </summary>
    public void CancelDelete()
    {
        if (_deleteStart < 0) return;
        _deleteStart = -1;
        _image.Scale = 1f;
    }

    void EndDelete()
    {
        _deleteStart = -1;
        IsFree = true;
        ClearHint();
        SetColorNow(Color.Clear);
        UpdateBackground();
        _image.Scale = 1f;
    }

    /// <summary>The end of a game: occupied blocks fade to the theme's disabled colour over 1 s.</summary>
    public new void Enabled()
    {
        SetMark(false);
        if (IsFree) UpdateBackground();
        else FadeTo(_theme().gridDeactiveFigureColor, EnabledSeconds);
    }

    /// <summary>A new theme: sprites, a new colour for an occupied block, and the redraw unless the game is over.</summary>
    public void UpdateTheme()
    {
        var theme = _theme();
        GridSprite = theme.gridSprite;
        var count = theme.figureActiveColors.Count;
        ColorId = count < 2 ? (byte)0 : (byte)Engine.Random.Range(0, count);
        UpdateBackground();
        if (!Settings.IsGameOver) ClearHint();
    }

    /// <summary>Sets the cell free or occupied and redraws it.</summary>
    public void SetStatus(bool free)
    {
        IsFree = free;
        ClearHint();
    }

    /// <summary>Free, redrawn, its square's background, at once.</summary>
    public void Clear()
    {
        _deleteStart = -1;
        _image.Scale = 1f;
        IsFree = true;
        IsMaybe = false;
        SetMark(false);
        SetColorNow(Color.Clear);
        UpdateBackground();
    }

    /// <summary>Shows the cell's state at once, with no fade (after a restore).</summary>
    public void ShowNow()
    {
        ClearHint();
        SetColorNow(_to);
    }

    protected void SetMark(bool on)
    {
        if (_mark is { } mark) mark.Shown = on;
    }

    /// <summary>Whether the board's ticker holds the cell.</summary>
    internal bool IsTicking { get; set; }

    /// <summary>One frame of the colour change and the removal; false once neither is running.</summary>
    public bool Tick()
    {
        var now = Engine.Clock.Time;
        if (_fading)
        {
            var t = _colorSeconds <= 0 ? 1 : (float)Math.Min(1, (now - _colorStart) / _colorSeconds);
            _image.Color = t >= 1 ? _to : Color.Lerp(_from, _to, t);
            if (t >= 1) _fading = false;
        }
        if (_deleteStart < 0) return _fading;
        var e = (float)(now - _deleteStart);
        float scale;
        if (e < 0.05f) scale = 1f + 0.1f * (e / 0.05f);
        else if (e < 0.2f) scale = 1.1f - 0.9f * ((e - 0.05f) / 0.15f);
        else if (e < DeleteSeconds) scale = 0.2f * (1 - (e - 0.2f) / 0.05f);
        else
        {
            EndDelete();
            return _fading;
        }
        _image.Scale = scale;
        return true;
    }
}

/// <summary>The cells of a board whose colour or removal is changing, ticked once a frame by the board.</summary>
public sealed class CellTicker
{
    readonly GameGridItemScript[] _cells = new GameGridItemScript[BlockGrid.Size * BlockGrid.Size];
    int _count;

    public int Count => _count;

    public void Add(GameGridItemScript cell)
    {
        if (cell.IsTicking || _count == _cells.Length) return;
        cell.IsTicking = true;
        _cells[_count++] = cell;
    }

    /// <summary>Ticks every held cell; a cell that has settled leaves (one added meanwhile is ticked too).</summary>
    public void Tick()
    {
        for (var k = 0; k < _count;)
        {
            var cell = _cells[k];
            if (!cell.IsDestroyed && cell.Tick())
            {
                k++;
                continue;
            }
            cell.IsTicking = false;
            _cells[k] = _cells[--_count];
            _cells[_count] = null!;
        }
    }
}
