using System.Numerics;
using Quintora.Block;
using Quintora.Engine.Hosting;
using Quintora.Engine.Signals;
using Quintora.Merge;
using Quintora.Platform.Storage;
using Quintora.Screens;
using Quintora.Tests.Core;

namespace Quintora.Tests.Block;

/// <summary>
/// The real game on the block board, headless, as a player finds it: a store holding a game in progress (a
/// grid as nine `#`/`.` rows, top row first, and a tray as figure pictures), the game scene up and play
/// started. Figures are dragged by the pointer as a player drags them.
/// </summary>
sealed class BlockGame
{
    BlockGame(GameFixture fixture)
    {
        Fixture = fixture;
        Host.Engine.Log.AddSink((level, line) => Log.Add($"{level}: {line}"));
    }

    public GameFixture Fixture { get; }
    public HeadlessHost Host => Fixture.Host;
    public IPreferenceStore Store => Fixture.Store;
    public List<string> Log { get; } = [];
    public GameGridScript Grid => Host.Scene.FindComponent<GameGridScript>()!;
    public FiguresControllerScript Tray => Host.Scene.FindComponent<FiguresControllerScript>()!;
    public HomePanelScript Home => Host.Scene.FindComponent<HomePanelScript>()!;
    public EndTurnScript EndTurn => Host.Scene.FindComponent<EndTurnScript>()!;
    public GamePanelScript GamePanel => Host.Scene.FindComponent<GamePanelScript>()!;
    public ComboTextScript Combo => Host.Scene.FindComponent<ComboTextScript>()!;
    public BlockKeyboard Keyboard => Host.Scene.FindComponent<BlockKeyboard>()!;
    public SignalBus Bus => Fixture.Service<SignalBus>();
    public FigureScript Figure(int index) => Tray.CreatedFigures[index];

    /// <summary>The score of a game in progress that a test starts from (a score of 0 is no game to continue).</summary>
    public const int Score = 100;

    /// <summary>
    /// A game on the block board (a first run, in the tutorial, unless <paramref name="tutorialDone"/>).
    /// With <paramref name="grid"/> the store holds that board;
    /// with <paramref name="tray"/> (pictures such as "#" or "# / #") it holds that tray, each figure colour 0.
    /// </summary>
    public static BlockGame Start(string[]? grid = null, string[]? tray = null, int score = Score, IPreferenceStore? store = null,
        Action<IPreferenceStore>? prepare = null, bool untilPlaying = true, Vector2? screen = null, bool tutorialDone = true)
    {
        store ??= new InMemoryPreferenceStore();
        if (tutorialDone) store.SetString("TutorialCompleted", "1");
        store.SetString("EnabledAds", "0");
        if (grid is not null)
        {
            store.SetString("IsGameOver", "0");
            store.SetString("SaveGrid", Pictures.Grid(grid).GetGridData());
            store.SetInt("Score", score);
        }
        if (tray is not null)
            store.SetString("SaveFigures", BlockSaves.SerializeTray([.. tray.Select(p => (Pictures.Figure(p), (byte)0))]));
        prepare?.Invoke(store);
        var game = new BlockGame(new GameFixture(store, board: "block"));
        if (screen is { } size) game.Host.SetScreenSize(size);
        game.Fixture.Start();
        if (untilPlaying) game.Play();
        return game;
    }

    /// <summary>Into play: the home panel's main button, then until the board takes input.</summary>
    public void Play()
    {
        Host.RunUntil(() => Home.IsShown, 2);
        Assert.True(PlayerPress.PressButton(Home.MainButton!));
        Host.RunUntil(() => Quintora.Persistence.Settings.IsCanPlay && GamePanel.IsInPlay, 5);
    }

    public string[] Rows() => Pictures.Rows(Grid.Rules);

    /// <summary>The canvas point where a figure of this matrix has its centre when its lower left cell is at (x, y).</summary>
    public Vector2 CentreOver(byte[,] matrix, int x, int y) => CentreOver(Grid, matrix, x, y);

    /// <summary>The same on <paramref name="grid"/> (the tutorial's board, say).</summary>
    public static Vector2 CentreOver(GameGridScript grid, byte[,] matrix, int x, int y)
    {
        var (w, h) = matrix.GetSize();
        var root = grid._rootItems!;
        var pitch = grid.GetPointSize();
        var size = root.Size;
        return Vector2.Transform(new Vector2(-size.X / 2 + (x + w / 2f) * pitch.X, -size.Y / 2 + (y + h / 2f) * pitch.Y), root.LocalToWorld);
    }

    /// <summary>Drags tray figure <paramref name="index"/> so that it lands with its lower left cell at (x, y), and lets go.</summary>
    public void DropAt(int index, int x, int y, int frames = 20)
    {
        var figure = Figure(index);
        var pointer = CentreOver(figure.Matrix, x, y) - new Vector2(0, figure._YMouse);
        Host.Drag(figure.Owner, pointer, frames);
    }

    /// <summary>Presses on a figure, moves it to hold it over (x, y), and keeps the pointer down.</summary>
    public void HoldOver(int index, int x, int y, int frames = 20)
    {
        var figure = Figure(index);
        var from = Host.ScreenPointOf(figure.Owner);
        var to = Host.ScreenPointOfCanvas(CentreOver(figure.Matrix, x, y) - new Vector2(0, figure._YMouse));
        Host.Backend.QueuePointer(new(from, true));
        for (var i = 1; i <= frames; i++) Host.Backend.QueuePointer(new(Vector2.Lerp(from, to, i / (float)frames), true));
        Host.RunFrames(frames + 1);
    }

    public void Release(int index, int x, int y)
    {
        var figure = Figure(index);
        var to = Host.ScreenPointOfCanvas(CentreOver(figure.Matrix, x, y) - new Vector2(0, figure._YMouse));
        Host.Backend.QueuePointer(new(to, false));
        Host.RunFrames(1);
    }

    /// <summary>Runs until no clearing wave is running (and a frame more).</summary>
    public void UntilSettled()
    {
        Host.RunUntil(() => !Grid.IsWaveRunning && !Tray.IsDestroing, 10);
        Host.RunFrames(2);
    }
}
