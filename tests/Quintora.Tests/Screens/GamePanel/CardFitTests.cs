namespace Quintora.Tests.Screens.GamePanel;

// A sibling test folder is named Settings; the game's settings are meant here.
using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The card behind the board fits what the board shows on it, on both boards and at every window shape:
/// behind the home panel (the merge board's boosters included) and lifted at a game's end (the merge
/// board's boosters put away, the block board's tray shown). The game-over title keeps clear of the
/// top-right buttons.
/// </summary>
[Collection("Game")]
public sealed class CardFitTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var cases = new TheoryData<string, int, int>();
        foreach (var board in new[] { "merge", "block" })
            foreach (var (w, h) in new[] { (540, 960), (768, 1024), (1280, 720), (500, 1100), (360, 640) })
                cases.Add(board, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_card_holds_what_the_board_shows_with_even_margins_behind_the_home_panel_and_at_game_over(string board, int width, int height)
    {
        var (fixture, panel) = Start(board, width, height);
        var failures = new List<string>();
        Check("behind the home panel", panel, failures);

        EndGame(fixture);
        Check("at game over", panel, failures);

        // Back on the home panel after the end: the merge board's boosters stay put away.
        panel.GoBackToMainMenu();
        fixture.Host.RunFor(GamePanelScript.BackToMenuSeconds + 0.1);
        Check("back behind the home panel", panel, failures);
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_over_title_keeps_clear_of_the_top_right_buttons(string board, int width, int height)
    {
        var (fixture, _) = Start(board, width, height);
        EndGame(fixture);
        var page = fixture.Host.Scene.FindComponent<EndTurnScript>()!.View;
        var title = page.RegularScorePanel.Find("Title")!.GetComponent<Label>()!;
        Assert.Equal("GAME OVER", title.Text);

        var box = Bounds(title.Owner);
        var textRight = box.Center.X + title.Layout.Width / 2 * title.Owner.LossyScale.X;
        var help = Bounds(fixture.Host.Scene.Find("HelpButton")!);
        Assert.True(help.Y < box.YMax && box.Y < help.YMax, "the title and the help button no longer share a band; the case tests nothing");
        Assert.True(help.X - textRight >= 60, $"the title ends at {textRight:0.#}, {help.X - textRight:0.#} units from the help button at {help.X:0.#}");
    }

    static (GameFixture Fixture, GamePanelScript Panel) Start(string board, int width, int height)
    {
        var store = PanelGame.PageStore(board);
        store.SetInt("BestScore", 9999);
        var fixture = new GameFixture(store, board: board);
        fixture.Host.SetScreenSize(new Vector2(width, height));
        fixture.Start();
        var home = fixture.Host.Scene.FindComponent<HomePanelScript>()!;
        fixture.Host.RunUntil(() => home.IsShown, 5);
        return (fixture, fixture.Host.Scene.FindComponent<GamePanelScript>()!);
    }

    // Into play, and straight to the game's end with a plain score; until the card rests lifted.
    static void EndGame(GameFixture fixture)
    {
        var host = fixture.Host;
        var home = host.Scene.FindComponent<HomePanelScript>()!;
        var panel = host.Scene.FindComponent<GamePanelScript>()!;
        Assert.True(PlayerPress.PressButton(home.MainButton!));
        host.RunUntil(() => panel.IsInPlay, 5);
        var over = false;
        fixture.Service<SignalBus>().Subscribe<GameOverSignal>(() => over = true);
        Settings.Score = 7;
        fixture.Service<SignalBus>().Fire(new EndTurnSignal());
        host.RunUntil(() => over, 5);
        host.RunFor(GamePanelScript.GameOverSeconds + 0.5);
    }

    // Every piece the panel draws, but for the card itself and the header that shows only in play, lies
    // inside the card, as far from each of its four edges.
    static void Check(string when, GamePanelScript panel, List<string> failures)
    {
        var card = panel._backgroundImage!;
        Assert.True(card.Enabled, $"no card {when}");
        var cardRect = Bounds(card.Owner);
        Rect? shown = null;
        // The block board's tray counts as its room for three figures whenever it shows any, whatever their shapes.
        var tray = panel.Owner.Scene.FindComponent<Quintora.Block.FiguresControllerScript>()?.Owner;
        foreach (var node in Drawn(panel.Owner, skip: card.Owner))
        {
            var r = Bounds(node);
            if (IsUnder(node, tray))
            {
                Assert.True(Union(Bounds(tray!), r) == Bounds(tray!), $"{node.Name} lies outside the tray's room {when}");
                r = Bounds(tray!);
            }
            shown = shown is { } s ? Union(s, r) : r;
        }
        var content = shown ?? throw new InvalidOperationException($"nothing drawn {when}");
        var margins = new[] { content.X - cardRect.X, cardRect.XMax - content.XMax, content.Y - cardRect.Y, cardRect.YMax - content.YMax };
        var unit = panel.Owner.LossyScale.Y;
        if (margins.Min() < 10 * unit || margins.Max() - margins.Min() > 2 * unit)
            failures.Add($"{when}: the card's margins (left, right, bottom, top) are {string.Join(", ", margins.Select(m => m.ToString("0.#")))}");
    }

    // What the panel draws as it is now: active, not faded away, and not a label with nothing to say.
    static IEnumerable<SceneObject> Drawn(SceneObject node, SceneObject skip)
    {
        if (node == skip || !node.ActiveInHierarchy || node.GetComponent<FadeGroup>() is { Alpha: < 0.01f }) yield break;
        if (node.GetComponent<Graphic>() is { Enabled: true } g && g.Color.A > 0.01f && g is not Label { Text: "" }) yield return node;
        for (var i = 0; i < node.ChildCount; i++)
            foreach (var child in Drawn(node.GetChild(i), skip)) yield return child;
    }

    static bool IsUnder(SceneObject node, SceneObject? parent)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
            if (n == parent) return true;
        return false;
    }

    static Rect Union(Rect a, Rect b)
    {
        var (x, y) = (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    // The node's bounding rectangle in canvas units.
    static Rect Bounds(SceneObject node)
    {
        var r = node.LocalRect;
        var a = Vector2.Transform(r.Min, node.LocalToWorld);
        var b = Vector2.Transform(r.Max, node.LocalToWorld);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
