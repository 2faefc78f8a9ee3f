namespace Quintora.Tests.Merge;

/// <summary>
/// The real game on the merge board, headless, as a player finds it: a fresh process on a store, the
/// game scene up and play started. Boards are given as rows of colour digits (and rows of numbers),
/// saved into the store as the game itself would have saved them.
/// </summary>
sealed class MergeGame
{
    MergeGame(GameFixture fixture)
    {
        Fixture = fixture;
        Host.Engine.Log.AddSink((level, line) => Log.Add($"{level}: {line}"));
    }

    public GameFixture Fixture { get; }
    public HeadlessHost Host => Fixture.Host;
    public IPreferenceStore Store => Fixture.Store;
    public List<string> Log { get; } = [];
    public Board Board => Board.runtime ?? throw new InvalidOperationException("no board");
    public HomePanelScript Home => Host.Scene.FindComponent<HomePanelScript>()!;
    public EndTurnScript EndTurn => Host.Scene.FindComponent<EndTurnScript>()!;
    public GamePanelScript GamePanel => Host.Scene.FindComponent<GamePanelScript>()!;
    /// <summary>The board's own new-game button at the top of the screen.</summary>
    public Button RestartButton => Host.Scene.FindComponent<BoardKeyboard>()!.RestartButton!;
    public SignalBus Bus => Fixture.Service<SignalBus>();
    /// <summary>When the player could first play (the home panel gone), in game seconds.</summary>
    public double PlayStartedAt { get; private set; }

    /// <summary>
    /// Starts a game on <paramref name="store"/>. With <paramref name="colours"/> the store holds that board
    /// as a saved game in progress (tutorial done); without, it is used as it is. A game in progress has
    /// scored: without <paramref name="score"/> its highest tile is flagged and its number is the score.
    /// </summary>
    public static MergeGame Start(IPreferenceStore? store = null, string[]? colours = null, string[]? numbers = null,
        (int Row, int Column)? max = null, int? score = null, bool adsOff = true, Action<IPreferenceStore>? prepare = null,
        bool untilPlaying = true, Quintora.Platform.Ads.AdNetworkSettings? network = null, Vector2? screen = null)
    {
        store ??= new InMemoryPreferenceStore();
        if (colours is not null)
        {
            if (score is null)
            {
                max ??= Highest(colours, numbers);
                score = NumberAt(numbers, max.Value);
            }
            store.SetString("TutorialCompleted", "1");
            store.SetString("IsGameOver", "0");
            store.SetString("SaveGrid", SavedGrid(colours, numbers, max));
            store.SetInt("Score", score.Value);
        }
        if (adsOff) store.SetString("EnabledAds", "0");
        prepare?.Invoke(store);

        var fixture = network is null
            ? new GameFixture(store)
            : new GameFixture(store, services: s => Microsoft.Extensions.DependencyInjection.ServiceCollectionServiceExtensions.AddSingleton(s, network));
        var game = new MergeGame(fixture);
        if (screen is { } size) fixture.Host.SetScreenSize(size);
        fixture.Start();
        if (untilPlaying) game.Play();
        return game;
    }

    /// <summary>Into play as a player would: the home panel's continue (or start), unless a first run is already on its way.</summary>
    public void Play()
    {
        if (Quintora.Persistence.Settings.TutorialCompleted) PressHome();
        // An advertisement may come first ("continue_ads"): it is closed as soon as it can be, or watched to its end.
        Host.RunUntil(() =>
        {
            CloseAdCard();
            return Quintora.Persistence.Settings.IsCanPlay;
        }, 40);
        PlayStartedAt = Host.Clock.Time;
        Host.RunUntil(() => GamePanel.IsInPlay, 2);
    }

    /// <summary>The home panel's continue (or start, without a game to continue), once the panel is up.</summary>
    public void PressHome()
    {
        Host.RunUntil(() => Home.IsShown, 2);
        Assert.True(PlayerPress.PressButton(Home.MainButton!));
    }

    /// <summary>Presses the close button of the ad card on screen, once it shows; false while none can be closed.</summary>
    public bool CloseAdCard() => CloseAdCard(Host.Scene);

    /// <summary>Presses the close button of the ad card on screen in <paramref name="scene"/>, if one can be closed now.</summary>
    public static bool CloseAdCard(Scene scene)
    {
        if (scene.Find("AdNetwork") is not { } ads) return false;
        for (var i = 0; i < ads.ChildCount; i++)
        {
            var card = ads.GetChild(i);
            if (card.ActiveInHierarchy && card.Find("Column/Close") is { ActiveInHierarchy: true } close
                && close.GetComponent<Button>() is { } button)
                return PlayerPress.PressButton(button);
        }
        return false;
    }

    /// <summary>A saved grid: colour digits per row; numbers as space-separated rows (all 1 when absent); '.' an empty cell.</summary>
    public static string SavedGrid(string[] colours, string[]? numbers = null, (int Row, int Column)? max = null)
    {
        var grid = new BoardData[colours.Length, colours[0].Length];
        for (var r = 0; r < colours.Length; r++)
        {
            var row = numbers?[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var c = 0; c < colours[r].Length; c++)
            {
                grid[r, c] = colours[r][c] == '.'
                    ? BoardData.Empty()
                    : BoardData.Tile((ColorType)(colours[r][c] - '0'), row is null ? 1 : int.Parse(row[c], CultureInfo.InvariantCulture),
                        max == (r, c));
            }
        }
        return BoardData.Serialize(grid);
    }

    static int NumberAt(string[]? numbers, (int Row, int Column) at) =>
        numbers is null ? 1 : int.Parse(numbers[at.Row].Split(' ', StringSplitOptions.RemoveEmptyEntries)[at.Column], CultureInfo.InvariantCulture);

    // The first tile with the highest number, row by row.
    static (int Row, int Column) Highest(string[] colours, string[]? numbers)
    {
        (int Row, int Column) best = (-1, -1);
        for (var r = 0; r < colours.Length; r++)
            for (var c = 0; c < colours[r].Length; c++)
                if (colours[r][c] != '.' && (best.Row < 0 || NumberAt(numbers, (r, c)) > NumberAt(numbers, best))) best = (r, c);
        return best;
    }

    /// <summary>The board's colour digits, row by row ('.' for an empty cell).</summary>
    public string[] Colours() => Rows(t => ((int)t.ColorType).ToString(CultureInfo.InvariantCulture), "");

    /// <summary>The board's numbers, row by row.</summary>
    public string[] Numbers() => Rows(t => t.Number.ToString(CultureInfo.InvariantCulture), " ");

    string[] Rows(Func<Item, string> cell, string separator)
    {
        var grid = Board.Grid!;
        var rows = new string[grid.Rows];
        for (var r = 0; r < grid.Rows; r++)
            rows[r] = string.Join(separator, Enumerable.Range(0, grid.Columns).Select(c => grid[r, c] is { } t ? cell(t) : "."));
        return rows;
    }

    public Item Tile(int row, int column) => Board.GetItem(row, column) ?? throw new InvalidOperationException($"no tile at ({row}, {column})");

    /// <summary>Taps the tile at (row, column) with the pointer.</summary>
    public void Tap(int row, int column) => Host.Tap(Tile(row, column).Owner);

    /// <summary>Taps and waits until the turn is over.</summary>
    public void Play(int row, int column)
    {
        Tap(row, column);
        Host.RunUntil(() => !Board.UILock, 5);
    }

    /// <summary>The events the app analytics service has received so far.</summary>
    public List<string> Events() =>
        Fixture.Service<AnalyticsServices>().AppAnalytics is RecordingAnalyticsService recording
            ? recording.Log.Lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.TryGetProperty("event", out _)).Select(e => e.GetProperty("event").GetString()!).ToList()
            : [];
}
