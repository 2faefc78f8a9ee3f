using System.Numerics;

namespace Quintora.Block;

// The clearing wave and the square clears. The wave is kept in fixed arrays and run from Update, so a
// clear allocates nothing and a visit to the menu can finish it at once.
public partial class GameGridScript
{
    const int Cells = BlockGrid.Size * BlockGrid.Size;

    readonly GameGridItemScript[] _waveCells = new GameGridItemScript[Cells];
    readonly double[] _waveDue = new double[Cells];
    readonly bool[] _waveStarted = new bool[Cells];
    readonly bool[,] _waveSeen = new bool[BlockGrid.Size, BlockGrid.Size];
    readonly List<(int x, int y)> _squareCells = new(9);
    int _waveCount, _waveFrame;
    double _waveFinishAt;
    bool _waveRunning;

    /// <summary>When the running wave fires its finish, in frame-clock seconds.</summary>
    public double WaveFinishAt => _waveFinishAt;

    /// <summary>The groups' cells in order as one list, then the wave.</summary>
    public void DoDestroyAction(RemoveGroups groups, (int x, int y) center, byte colorId) =>
        DoDestroyAction(groups.Cells, center, colorId);

    /// <summary>
    /// Clears <paramref name="positions"/> in rings around <paramref name="center"/>: each cell is free at once
    /// and shows the colour's active shade, then plays its removal d × speed seconds later (at least a frame);
    /// the finish comes the greatest distance's worth after the last one's start. Nothing for an empty list.
    /// </summary>
    public void DoDestroyAction(IReadOnlyList<(int x, int y)> positions, (int x, int y) center, byte colorId)
    {
        if (positions.Count == 0 || _createdItems is null) return;
        // A wave over a wave: the earlier one's cells finish now, so every cell ends as it should.
        if (_waveRunning) FinishWaveNow();
        _signalBus.Fire(_startDestroy);
        Array.Clear(_waveSeen);
        var now = Engine.Clock.Time;
        var maxTime = 0f;
        _waveCount = 0;
        var last = -1;
        for (var k = 0; k < positions.Count; k++)
        {
            var (x, y) = positions[k];
            if (_waveSeen[x, y]) continue;
            _waveSeen[x, y] = true;
            var d = Vector2.Distance(new Vector2(x, y), new Vector2(center.x, center.y));
            maxTime = MathF.Max(maxTime, d);
            var cell = _createdItems[x, y];
            cell.IsFree = true;
            cell.IsMaybe = false;
            cell.DeleteColor(colorId);
            _waveCells[_waveCount] = cell;
            _waveDue[_waveCount] = now + d * _speedDestroy;
            _waveStarted[_waveCount] = false;
            last = _waveCount++;
        }
        _waveFinishAt = _waveDue[last] + maxTime * _speedDestroy;
        _waveFrame = Engine.Clock.FrameCount;
        _waveRunning = true;
    }

    // The wave first, then the cells it changed, as when each cell ticked itself after the board.
    protected override void Update()
    {
        UpdateWave();
        _ticker.Tick();
    }

    void UpdateWave()
    {
        if (!_waveRunning) return;
        var clock = Engine.Clock;
        // Not in the frame of the drop: the first ring starts one frame later at the soonest.
        if (clock.FrameCount == _waveFrame) return;
        var now = clock.Time;
        var pending = false;
        for (var k = 0; k < _waveCount; k++)
        {
            if (_waveStarted[k]) continue;
            if (_waveDue[k] <= now + 1e-6)
            {
                _waveStarted[k] = true;
                _waveCells[k].Delete();
            }
            else pending = true;
        }
        if (pending || now + 1e-6 < _waveFinishAt) return;
        _waveRunning = false;
        _signalBus.Fire(_finishDestroy);
    }

    /// <summary>Ends a running wave at once: every cell in it ends free and redrawn; no finish signal.</summary>
    public void FinishWaveNow()
    {
        if (!_waveRunning) return;
        _waveRunning = false;
        for (var k = 0; k < _waveCount; k++)
        {
            var cell = _waveCells[k];
            if (!_waveStarted[k]) cell.Delete();
            cell.FinishDelete();
        }
    }

    void StopWave()
    {
        _waveRunning = false;
        _waveCount = 0;
    }

    /// <summary>Occupied cells in square <paramref name="s"/>.</summary>
    public int CheckFullSquare(int s) => Rules.CheckFullSquare(s);

    /// <summary>Clears the occupied cells of square <paramref name="s"/> in a wave from the first of them, colour 0.</summary>
    public void ClearSquare(int s)
    {
        Rules.SquareCells(s, _squareCells);
        if (_squareCells.Count > 0) DoDestroyAction(_squareCells, _squareCells[0], 0);
    }

    /// <summary>The bomb: clears the fullest square (ties to the lowest number).</summary>
    public void boom() => ClearSquare(Rules.FullestSquare());

    /// <summary>Clears the emptiest square (ties to the lowest number), which may clear nothing.</summary>
    public void ClearMinSquare() => ClearSquare(Rules.EmptiestSquare());

    /// <summary>Marks a cell occupied and redraws it.</summary>
    public void SetStatus(GameGridItemScript cell) => cell.SetStatus(false);

    /// <summary>The canvas position of the cell in the middle of what the preview would clear.</summary>
    public Vector2 GetCenterPosition()
    {
        if (_hintRemoveBlocks.Count == 0) return CellPosition(0, 0);
        int minX = 8, minY = 8, maxX = 0, maxY = 0;
        foreach (var (x, y) in _hintRemoveBlocks)
        {
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }
        return CellPosition((minX + maxX) / 2, (minY + maxY) / 2);
    }
}
