using System.Numerics;
using Quintora.Device.Vibration;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Widgets;
using Quintora.Merge;
using Quintora.Persistence;

namespace Quintora.Block;

/// <summary>
/// Keyboard play on the block board: 1, 2, 3 (or Tab for the next) pick a tray figure and lift its ghost
/// over the grid; the arrows move it a cell at a time with the landing shadow and the lines to clear shown
/// as with the mouse, and its cells crossed where it cannot go down; T turns it; Enter or Space drops it (on a
/// place where it does not fit the ghost shakes and a short notice says so); Esc puts it back. R asks for a new
/// game. Only in play, and never for a greyed figure.
/// </summary>
public sealed class BlockKeyboard : Component
{
    /// <summary>How far above its landing place the ghost is drawn, in cells.</summary>
    public const float GhostLift = 0.35f;
    /// <summary>The refused drop's shake: seconds, and its reach in cells.</summary>
    public const float ShakeSeconds = 0.3f;
    public const float ShakeCells = 0.18f;
    /// <summary>How long the refused drop's notice stays, its last quarter fading.</summary>
    public const float NoticeSeconds = 1.6f;

    FigureScript? _held;
    (int x, int y) _offset;
    double _shakeStart = double.NegativeInfinity;
    double _noticeStart = double.NegativeInfinity;

    public GameGridScript? Grid { get; set; }
    public FiguresControllerScript? Figures { get; set; }
    public Button? RestartButton { get; set; }
    /// <summary>The tutorial's keys: no game needs to be on, and the turn key turns the tray's figure while none is held.</summary>
    public bool InTutorial { get; set; }
    /// <summary>What Esc does while no figure is taken, where the screen has its own way out (the tutorial's skip).</summary>
    public Action? Back { get; set; }
    /// <summary>The notice that a refused drop shows ("Does not fit here"), hidden between refusals.</summary>
    public FadeGroup? Notice { get; set; }

    /// <summary>The refused drop's notice is up.</summary>
    public bool ShowsNotice => Notice is { Owner.ActiveSelf: true };

    /// <summary>The figure the keyboard holds, if any.</summary>
    public FigureScript? Held => _held is { IsDestroyed: false, IsHeld: true } ? _held : null;

    /// <summary>The grid offset of the held figure's lower left cell.</summary>
    public (int x, int y) Offset => _offset;

    protected override void Update()
    {
        if (Grid?.CreatedItems is null || Figures is null) return;
        var keys = Engine.Keys;
        if (_held is { } lost && (lost.IsDestroyed || !lost.IsHeld)) _held = null;
        Animate();
        if (!Engine.Input.Enabled || !Settings.IsCanPlay && !InTutorial || Figures.IsDragging && _held is null) return;

        for (var i = 0; i < 3; i++)
            if (keys.WasPressed(Key.D1 + i)) Pick(i);
        if (keys.WasPressed(Key.Tab)) Pick(NextPickable());
        if (keys.WasPressed(Key.R) && _held is null && RestartButton is not null) PlayerPress.PressButton(RestartButton);
        if (InTutorial && _held is null && keys.WasPressed(Key.T) && Figures.CreatedFigures is [var only, ..]) only.Turn();
        if (_held is null && Back is { } back && keys.WasPressed(Key.Escape))
        {
            keys.Consume(Key.Escape);
            back();
        }
        if (_held is not { } held) return;

        if (keys.WasPressed(Key.Escape))
        {
            keys.Consume(Key.Escape);
            held.PutBack();
            _held = null;
            return;
        }
        var moved = false;
        if (keys.WasPressed(Key.Left)) { _offset.x--; moved = true; }
        if (keys.WasPressed(Key.Right)) { _offset.x++; moved = true; }
        if (keys.WasPressed(Key.Up)) { _offset.y++; moved = true; }
        if (keys.WasPressed(Key.Down)) { _offset.y--; moved = true; }
        if (keys.WasPressed(Key.T))
        {
            held.Turn();
            // A turn may put the figure back (the tutorial's lying three).
            if (!held.IsHeld)
            {
                _held = null;
                return;
            }
            moved = true;
        }
        if (moved) Show(held);
        if ((keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space)) && !Figures.IsDestroing)
        {
            keys.Consume(Key.Enter);
            keys.Consume(Key.Space);
            Drop(held);
        }
    }

    /// <summary>Takes up tray figure <paramref name="index"/> (another one held goes back first).</summary>
    public void Pick(int index)
    {
        var tray = Figures!.CreatedFigures;
        if (index < 0 || index >= tray.Count || !tray[index].IsGood || tray[index].IsBlocked) return;
        if (_held is { } previous && previous != tray[index]) previous.PutBack();
        _held = tray[index];
        var (w, h) = _held.Matrix.GetSize();
        _offset = ((BlockGrid.Size - w) / 2, (BlockGrid.Size - h) / 2);
        _held.Lift(GhostPosition(_held));
        Show(_held);
    }

    int NextPickable()
    {
        var tray = Figures!.CreatedFigures;
        var start = _held is null ? -1 : IndexOf(_held);
        for (var k = 1; k <= tray.Count; k++)
        {
            var i = (start + k + tray.Count) % tray.Count;
            if (tray[i].IsGood && !tray[i].IsBlocked) return i;
        }
        return -1;
    }

    int IndexOf(FigureScript figure)
    {
        var tray = Figures!.CreatedFigures;
        for (var i = 0; i < tray.Count; i++)
            if (tray[i] == figure) return i;
        return -1;
    }

    // Keeps the ghost on the grid, moves it there and shows the preview; a place where it does not fit crosses it.
    void Show(FigureScript held)
    {
        var (w, h) = held.Matrix.GetSize();
        _offset = (Math.Clamp(_offset.x, 0, BlockGrid.Size - w), Math.Clamp(_offset.y, 0, BlockGrid.Size - h));
        _shakeStart = double.NegativeInfinity;
        held.MoveHeld(GhostPosition(held));
        held.ShowPlace(Grid!.CheckGameFigure(_offset.x, _offset.y, held.Matrix, held.ColorId));
    }

    // The refused drop's shake of the ghost and the notice's fade, worked out per frame.
    void Animate()
    {
        var now = Engine.Clock.Time;
        var shake = now - _shakeStart;
        if (_held is { } held && shake >= 0 && shake <= ShakeSeconds + 1e-6)
        {
            var t = (float)(shake / ShakeSeconds);
            var reach = t >= 1 ? 0 : ShakeCells * Grid!.GetPointSize().X * (1 - t) * MathF.Sin(t * 6 * MathF.PI);
            held.MoveHeld(GhostPosition(held) + new Vector2(reach, 0));
        }
        if (Notice is not { } notice || !notice.Owner.ActiveSelf) return;
        var shown = now - _noticeStart;
        if (shown >= NoticeSeconds || shown < 0)
        {
            notice.Owner.SetActive(false);
            return;
        }
        var fade = NoticeSeconds * 0.75;
        notice.Alpha = shown <= fade ? 1f : (float)(1 - (shown - fade) / (NoticeSeconds - fade));
    }

    /// <summary>The canvas point where the held figure's centre sits over its offset.</summary>
    Vector2 GhostPosition(FigureScript held)
    {
        var (w, h) = held.Matrix.GetSize();
        var root = Grid!._rootItems!;
        var size = root.Size;
        var pitch = Grid.GetPointSize();
        // A little above its place, as a lifted piece: the landing shadow shows under it.
        var local = new Vector2(-size.X / 2 + (_offset.x + w / 2f) * pitch.X, -size.Y / 2 + (_offset.y + h / 2f + GhostLift) * pitch.Y);
        return Vector2.Transform(local, root.LocalToWorld);
    }

    void Drop(FigureScript held)
    {
        if (Grid!.PlaceFigure(held, _offset.x, _offset.y, held.Matrix))
        {
            _held = null;
            HideNotice();
            return;
        }
        // A desktop cannot feel the vibration: the ghost shakes and the notice says why.
        VibrationManager.Vibrate(VibrationManager.VibrationType.WARNING);
        var now = Engine.Clock.Time;
        _shakeStart = now;
        _noticeStart = now;
        if (Notice is { } notice)
        {
            notice.Alpha = 1f;
            notice.Owner.SetActive(true);
        }
    }

    void HideNotice()
    {
        if (Notice is { Owner.ActiveSelf: true } notice) notice.Owner.SetActive(false);
    }
}
