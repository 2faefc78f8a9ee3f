using System.Numerics;
using Quintora.Core;
using Quintora.Device.Vibration;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Screens;

namespace Quintora.Block;

/// <summary>
/// A figure on the tray. A long press (0.3 s) or a drag lifts it above the pointer at full size; it follows
/// the pointer with the board's preview under it; a drop that fits places it, one that does not slides it
/// back with a warning vibration; a tap turns it a quarter clockwise. A figure that fits nowhere is greyed
/// and ignores the pointer. Its box is 4 × 4 board cells, drawn at half size while it rests.
/// </summary>
public class FigureScript : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float TweenSeconds = 0.25f;
    public const float RestScale = 0.5f;
    public const float DragStartDistance = 30f;
    /// <summary>A held figure is see-through, so the landing shadow and the marks under it show.</summary>
    public const float HeldAlpha = 0.7f;
    /// <summary>Held over a place where it does not fit: fainter still, and every cell crossed.</summary>
    public const float NoFitAlpha = 0.5f;
    /// <summary>Room kept free around a resting figure inside its tray place, in canvas units.</summary>
    public const float SlotMargin = 10f;

    readonly ThemesManager _themes;
    readonly LifecycleManager _lifecycle;
    readonly Action<bool> _onPause;
    readonly List<Image> _images = new(25);
    readonly List<Image> _outlines = new(25);
    readonly List<FigureCellCross> _crosses = new(25);
    // Every cell object made so far, the drawn ones first: a tray made again uses them again.
    readonly List<SceneObject> _cells = new(9);
    readonly Action _settleTurn;
    GameGridScript? _gameGrid;
    FiguresControllerScript? _controller;
    byte[,] _matrix = new byte[0, 0];
    // Quarter turns of the shape from its catalogue orientation, so a turn takes the figure's own turned matrix.
    int _turns;
    byte _colorId;
    bool _isGood = true;
    bool _blocked;
    bool _hasColor;
    Color _shownColor;
    int _currentAngle;
    double _pressTime;
    Vector2 _pressPosition;
    bool _isPointerDown, _isLongPressed, _draggable, _zooming;
    bool _noFit;
    Vector2 _globalMousePos;
    Vector2 _liftFrom;
    double _liftStart;

    public FigureScript(ThemesManager themes, LifecycleManager lifecycle)
    {
        _themes = themes;
        _lifecycle = lifecycle;
        _onPause = paused =>
        {
            // A pause in the middle of a drag drops the figure where it is.
            if (paused) OnEndDrag(null);
        };
        _settleTurn = () => _rootImages.LocalRotation = _currentAngle;
    }

    // ---- scene references ----

    /// <summary>The part that moves with the pointer.</summary>
    public SceneObject _pivotCursor { get; set; } = null!;
    /// <summary>The part that holds the cell pictures and turns; its position is the figure's centre.</summary>
    public SceneObject _rootImages { get; set; } = null!;
    /// <summary>Whether the figure takes the pointer.</summary>
    public Image _hitArea { get; set; } = null!;
    /// <summary>The held figure's opacity (on the moving part).</summary>
    public FadeGroup? _fade { get; set; }
    /// <summary>Builds one drawn cell: its picture with an outline child and a hidden cross child.</summary>
    public Template? _baseItemImage { get; set; }

    public const int _maxCount = 4;
    public float _pressDelay { get; set; } = 0.3f;
    /// <summary>How far above the pointer a held figure is drawn, in canvas units (screen height / 7.68).</summary>
    public float _YMouse { get; private set; }

    // ---- state ----

    public GameFigure GameFigure { get; private set; } = null!;

    /// <summary>The shape as now turned.</summary>
    public byte[,] Matrix => _matrix;

    public int CurrentAngle => _currentAngle;

    public bool IsHeld => _zooming;
    /// <summary>A long press has lifted the figure and the pointer is still down.</summary>
    public bool IsLongPressed => _isLongPressed;
    public bool IsDraggable => _draggable;
    public bool IsBlocked => _blocked;
    public IReadOnlyList<Image> Images => _images;

    /// <summary>Held over the board where it cannot go down: its cells are crossed.</summary>
    public bool ShowsNoFit => _noFit;

    public byte ColorId
    {
        get => _colorId;
        set => _colorId = _themes.CurrentTheme.figureActiveColors.Count < 2 ? (byte)0 : value;
    }

    /// <summary>Fits the board in some turn; writing it recolours the figure.</summary>
    public bool IsGood
    {
        get => _isGood;
        set
        {
            _isGood = value;
            SetColor(CurrentColor());
            ShowCrosses();
        }
    }

    protected override void Awake()
    {
        _YMouse = Scene.CanvasSize.Y / 7.68f;
        _lifecycle.AddPauseListener(_onPause);
    }

    protected override void OnDestroy() => _lifecycle.RemovePauseListener(_onPause);

    public void Initialize(GameGridScript board, GameFigure figure, FiguresControllerScript controller, bool fits)
    {
        _YMouse = Scene.CanvasSize.Y / 7.68f;
        _gameGrid = board;
        _controller = controller;
        GameFigure = figure;
        _isGood = fits;
        UpdateSize();
        UpdateView(figure.GetMatrix);
    }

    Color CurrentColor()
    {
        var theme = _themes.CurrentTheme;
        var list = _isGood ? theme.figureActiveColors : theme.figureDeactiveColors;
        return list[_colorId < list.Count ? _colorId : 0];
    }

    /// <summary>Draws <paramref name="matrix"/>: one picture per filled cell, the shape centred in the box.</summary>
    public void UpdateView(byte[,] matrix)
    {
        _images.Clear();
        _outlines.Clear();
        _crosses.Clear();
        var theme = _themes.CurrentTheme;
        _matrix = matrix;
        _turns = 0;
        var (w, h) = matrix.GetSize();
        var box = _rootImages.Size;
        var cell = box / _maxCount;
        var gap = _gameGrid?.Spacing ?? 0;
        var offset = new Vector2((_maxCount - w) / 8f, (_maxCount - h) / 8f) * box;
        var color = CurrentColor();
        _shownColor = color;
        _hasColor = true;
        for (var i = 0; i < w; i++)
            for (var j = 0; j < h; j++)
            {
                if (matrix[i, j] == 0) continue;
                var node = CellObject(_images.Count);
                node.Name = CellNames[i * 5 + j];
                node.SetActive(true);
                node.AnchoredPosition = -box / 2 + offset + new Vector2(i + 0.5f, j + 0.5f) * cell;
                node.SizeDelta = cell - new Vector2(gap);
                var image = node.GetComponent<Image>() ?? node.AddComponent<Image>();
                image.Sprite = theme.figureSprite;
                image.Color = color;
                image.RaycastTarget = false;
                _images.Add(image);
                if (node.GetComponent<FigureCellOutline>() is { } outline)
                {
                    outline.Color = theme.borderColor;
                    _outlines.Add(outline);
                }
                if (node.GetComponent<FigureCellCross>() is { } cross)
                {
                    _crosses.Add(cross);
                }
            }
        for (var k = _images.Count; k < _cells.Count; k++) _cells[k].SetActive(false);
        ShowCrosses();
    }

    // Shapes of the catalogue are at most 5 × 5; names are made once, not per tray.
    static readonly string[] CellNames = MakeCellNames();

    static string[] MakeCellNames()
    {
        var names = new string[25];
        for (var i = 0; i < 5; i++)
            for (var j = 0; j < 5; j++) names[i * 5 + j] = $"Cell {i} {j}";
        return names;
    }

    SceneObject CellObject(int index)
    {
        if (index < _cells.Count) return _cells[index];
        var node = _rootImages.CreateChild("Cell");
        _baseItemImage?.Invoke(node);
        _cells.Add(node);
        return node;
    }

    /// <summary>Makes cell objects up to <paramref name="count"/> ahead of use, hidden, so a tray drawn in play makes none.</summary>
    public void PrepareCells(int count)
    {
        for (var k = _cells.Count; k < count; k++) CellObject(k).SetActive(false);
    }

    /// <summary>
    /// Off the tray and back to how it was made, for the tray to use again: its tweens killed, at rest and
    /// unturned, taking the pointer, its pointer state forgotten.
    /// </summary>
    public virtual void Release()
    {
        var tweens = Engine.Tweens;
        tweens.Kill(Owner);
        tweens.Kill(_pivotCursor);
        tweens.Kill(_rootImages);
        foreach (var image in _images) tweens.Kill(image);
        _isPointerDown = _isLongPressed = _draggable = _zooming = false;
        _blocked = false;
        _isGood = true;
        _hasColor = false;
        ShowPlace(false);
        ShowCrosses();
        _currentAngle = 0;
        _turns = 0;
        _rootImages.LocalRotation = 0;
        _pivotCursor.LocalPosition = Vector2.Zero;
        Owner.LocalScale = Vector2.One;
        if (_fade is not null) _fade.Alpha = 1f;
        _hitArea.RaycastTarget = true;
        Owner.SetActive(false);
    }

    /// <summary>
    /// The box is 4 board cells wide and high; at rest the figure is drawn at half size, or smaller where the
    /// shape as turned would not fit its tray place (a five-cell bar standing up).
    /// </summary>
    public void UpdateSize()
    {
        if (_gameGrid is null) return;
        var pitch = _gameGrid.GetPointSize() * _maxCount;
        Owner.SizeDelta = pitch;
        if (!_zooming) Owner.LocalScale = new Vector2(RestScaleNow);
        FitHitArea();
    }

    /// <summary>The scale at which the figure as now turned rests inside its tray place.</summary>
    public float RestScaleNow
    {
        get
        {
            if (_gameGrid is null || _controller is not { } tray) return RestScale;
            var (w, h) = _matrix.GetSize();
            var pitch = _gameGrid.GetPointSize();
            var slot = tray.SlotSize - new Vector2(SlotMargin);
            var scale = RestScale;
            if (w > 0 && slot.X > 0) scale = MathF.Min(scale, slot.X / (w * pitch.X));
            if (h > 0 && slot.Y > 0) scale = MathF.Min(scale, slot.Y / (h * pitch.Y));
            return scale;
        }
    }

    // The whole tray place takes the pointer at whatever scale the figure rests.
    void FitHitArea()
    {
        if (_controller is { } tray && _hitArea is not null) _hitArea.Owner.SizeDelta = tray.SlotSize / RestScaleNow;
    }

    /// <summary>
    /// The held figure's look for its place: see-through where it fits (the shadow shows under it), fainter
    /// with every cell crossed where it does not.
    /// </summary>
    public void ShowPlace(bool noFit)
    {
        if (_fade is not null) _fade.Alpha = !_zooming ? 1f : noFit ? NoFitAlpha : HeldAlpha;
        if (_noFit == noFit) return;
        _noFit = noFit;
        ShowCrosses();
    }

    // Crossed cells say "does not fit" beside the colour: held where it cannot go, or on the tray fitting nowhere.
    bool Crossed => _noFit || !_isGood;

    void ShowCrosses()
    {
        var crossed = Crossed;
        // Held, the figure is see-through over the board and the cross keeps its ink; on the tray it is drawn
        // on the figure's own colour, light on a dark one and dark on a light one.
        var ink = _isGood || !_hasColor ? BlockScene.NoFitInk : CrossInkOn(_shownColor);
        foreach (var cross in _crosses)
        {
            cross.Shown = crossed;
            if (cross.Color != ink) cross.Color = ink;
        }
    }

    /// <summary>The cross's ink on a cell of <paramref name="cell"/> over the dark tray: whichever stands out.</summary>
    public static Color CrossInkOn(Color cell) =>
        (0.2126f * cell.R + 0.7152f * cell.G + 0.0722f * cell.B) * cell.A < 0.3f ? Scenes.GameArt.Palette.Light : BlockScene.NoFitInk;

    /// <summary>Every drawn cell tweens to <paramref name="color"/> over 0.25 s; nothing when it already shows it.</summary>
    public void SetColor(Color color)
    {
        if (_hasColor && color == _shownColor) return;
        _shownColor = color;
        _hasColor = true;
        foreach (var image in _images)
        {
            Engine.Tweens.Kill(image);
            Engine.Tweens.Tint(image, color, TweenSeconds);
        }
        ShowCrosses();
    }

    /// <summary>The end of a game: no more pointer, the disabled colour.</summary>
    public void BlockFigure()
    {
        _blocked = true;
        _hitArea.RaycastTarget = false;
        SetColor(_themes.CurrentTheme.gridDeactiveFigureColor);
    }

    public void UpdateTheme()
    {
        var theme = _themes.CurrentTheme;
        foreach (var image in _images) image.Sprite = theme.figureSprite;
        foreach (var outline in _outlines) outline.Color = theme.borderColor;
        if (!Settings.IsGameOver)
        {
            _hasColor = false;
            SetColor(CurrentColor());
        }
    }

    // ---- turning ----

    /// <summary>The pending long press is off: the pointer is taken as up.</summary>
    protected void CancelPress() => _isPointerDown = false;

    public void RotateMatrix()
    {
        _turns = (_turns + 1) & 3;
        _matrix = GameFigure.Turned(_turns);
    }

    /// <summary>The shape as it will be after <paramref name="quarters"/> more turns.</summary>
    public byte[,] MatrixAfter(int quarters) => GameFigure.Turned(_turns + quarters);

    /// <summary>A quarter turn clockwise: the matrix at once, the picture over 0.25 s the short way.</summary>
    public void RotateFigure()
    {
        RotateMatrix();
        var from = _currentAngle;
        _currentAngle = from - 90 < -359 ? 0 : from - 90;
        Engine.Tweens.Kill(_rootImages);
        _rootImages.LocalRotation = from;
        var to = _currentAngle == 0 ? -360f : _currentAngle;
        Engine.Tweens.Rotate(_rootImages, to, TweenSeconds).OnComplete(_settleTurn);
        // At rest a turn may stand a long bar up: it shrinks to stay inside its place.
        if (_zooming || _gameGrid is null) return;
        var rest = RestScaleNow;
        if (Math.Abs(rest - Owner.LocalScale.X) < 1e-4f) return;
        Engine.Tweens.Kill(Owner);
        Engine.Tweens.Scale(Owner, new Vector2(rest), TweenSeconds);
        FitHitArea();
    }

    // ---- the pointer ----

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!_isGood || _blocked) return;
        _isPointerDown = true;
        _isLongPressed = false;
        _pressTime = Engine.Clock.Time;
        _pressPosition = e.Position;
        _globalMousePos = e.Position;
    }

    protected override void Update()
    {
        if (_isPointerDown && !_isLongPressed && Engine.Clock.Time - _pressTime >= _pressDelay - 1e-6) ChooseFigure();
        // Held, the figure rises over 0.25 s to its place above the pointer and stays there.
        if (_zooming && (_draggable || _isLongPressed) && _controller is not { IsDestroing: true }) _pivotCursor.Position = HeldPosition();
    }

    /// <summary>Where a held figure's centre goes: <see cref="_YMouse"/> above the pointer.</summary>
    public Vector2 HeldTarget => _globalMousePos + new Vector2(0, _YMouse);

    /// <summary>Where the held figure's centre is drawn now: on its way up, then above the pointer.</summary>
    Vector2 HeldPosition()
    {
        var target = HeldTarget;
        var t = (float)Math.Min(1, (Engine.Clock.Time - _liftStart) / TweenSeconds);
        return t >= 1 ? target : Vector2.Lerp(_liftFrom, target, Easing.Evaluate(Ease.OutQuad, t));
    }

    void StartLift()
    {
        _liftFrom = _pivotCursor.Position;
        _liftStart = Engine.Clock.Time;
        Engine.Tweens.Kill(_pivotCursor);
    }

    /// <summary>The long press: the figure grows to full size and rises above the pointer.</summary>
    public virtual void ChooseFigure()
    {
        if (!_isPointerDown) return;
        _isLongPressed = true;
        Owner.SetAsLastSibling();
        Engine.Tweens.Kill(Owner);
        Engine.Tweens.Scale(Owner, Vector2.One, TweenSeconds);
        _zooming = true;
        ShowPlace(false);
        StartLift();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!_isGood || _blocked || _draggable || _isLongPressed) return;
        _isPointerDown = false;
        Turn();
    }

    /// <summary>The player's turn of the figure: a tap, or the keyboard's turn key.</summary>
    public virtual void Turn() => RotateFigure();

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!_isGood || _blocked) return;
        _draggable = true;
        _isPointerDown = false;
        if (_controller is not null) _controller.IsDragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (_blocked) return;
        if (!_draggable && Vector2.Distance(e.Position, _pressPosition) > DragStartDistance) OnBeginDrag(e);
        if (!_draggable) return;
        _globalMousePos = e.Position;
        if (_controller is { IsDestroing: true }) return;
        if (_zooming)
        {
            _pivotCursor.Position = HeldPosition();
            // The preview is of where the figure is going: above the pointer.
            if (_gameGrid is { } grid)
            {
                var target = HeldTarget;
                var blocked = grid.CheckGameFigure(target, _matrix, _colorId);
                ShowPlace(blocked && grid.Touches(target, _matrix));
            }
            return;
        }
        Owner.SetAsLastSibling();
        if (Vector2.Distance(e.Position, _pressPosition) <= 0.01f) return;
        Engine.Tweens.Kill(Owner);
        Engine.Tweens.Scale(Owner, Vector2.One, TweenSeconds);
        _zooming = true;
        ShowPlace(false);
        StartLift();
    }

    /// <summary>The drop (also on a pause): placed if it fits where it is, else back to the tray.</summary>
    public virtual void OnEndDrag(PointerEventData? e)
    {
        if (!_draggable) return;
        _draggable = false;
        // The release may come at a point the last movement did not report.
        if (e is not null) _globalMousePos = e.Position;
        // Where the shadow showed it: above the pointer, even when a quick drop comes before the lift has ended.
        var placed = _gameGrid is not null && _gameGrid.PlaceFigure(this, _zooming ? HeldTarget : _rootImages.Position, _matrix);
        if (!placed)
        {
            PutBack();
            VibrationManager.Vibrate(VibrationManager.VibrationType.WARNING);
        }
        if (_controller is not null) _controller.IsDragging = false;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _isPointerDown = false;
        if (!_isLongPressed || !_isGood) return;
        _isLongPressed = false;
        if (_draggable) OnEndDrag(e);
        else PutBack();
    }

    /// <summary>Back to the rest place at half size.</summary>
    public virtual void PutBack()
    {
        _draggable = false;
        _isLongPressed = false;
        _gameGrid?.ClearPreview();
        Engine.Tweens.Kill(_pivotCursor);
        Engine.Tweens.MoveLocal(_pivotCursor, Vector2.Zero, TweenSeconds);
        if (!_zooming) return;
        Engine.Tweens.Kill(Owner);
        Engine.Tweens.Scale(Owner, new Vector2(RestScaleNow), TweenSeconds);
        _zooming = false;
        ShowPlace(false);
    }

    // ---- the keyboard's hand ----

    /// <summary>Lifts the figure to full size with its centre at <paramref name="world"/>, as a held figure.</summary>
    public virtual void Lift(Vector2 world)
    {
        if (!_isGood || _blocked) return;
        Owner.SetAsLastSibling();
        Engine.Tweens.Kill(Owner);
        Engine.Tweens.Kill(_pivotCursor);
        Owner.LocalScale = Vector2.One;
        _zooming = true;
        ShowPlace(false);
        _pivotCursor.Position = world;
    }

    /// <summary>Moves a lifted figure's centre to <paramref name="world"/>.</summary>
    public void MoveHeld(Vector2 world)
    {
        if (_zooming) _pivotCursor.Position = world;
    }
}
