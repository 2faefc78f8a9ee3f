using Quintora.Tests.Screens.Readability;

namespace Quintora.Tests.Screens.EndTurn;

// A sibling test folder is named Settings; the game's settings are meant here.
using Settings = Quintora.Persistence.Settings;

/// <summary>
/// At a game's end the board's card lifts over the game-over page: on both boards, with a plain score or
/// a new best, at every window shape, nothing of the page's scores, titles or buttons lies under the card,
/// neither while it lifts nor once it rests, and the buttons stay above the banner's place; the block
/// board's tray rests in the card, under the grid.
/// </summary>
[Collection("Game")]
public sealed class LiftedCardTests
{
    public static TheoryData<string, bool, int, int> Cases()
    {
        var cases = new TheoryData<string, bool, int, int>();
        foreach (var board in new[] { "merge", "block" })
            foreach (var best in new[] { false, true })
                foreach (var (w, h) in new[] { (489, 870), (600, 800), (1280, 720), (450, 1000), (320, 480) })
                    cases.Add(board, best, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_lifted_card_leaves_the_page_readable_and_its_buttons_above_the_banner(string board, bool newBest, int width, int height)
    {
        var store = PanelGame.PageStore(board);
        var fixture = new GameFixture(store, board: board);
        var host = fixture.Host;
        host.SetScreenSize(new Vector2(width, height));
        fixture.Start();
        var home = host.Scene.FindComponent<HomePanelScript>()!;
        var panel = host.Scene.FindComponent<GamePanelScript>()!;
        host.RunUntil(() => home.IsShown, 5);
        Assert.True(PlayerPress.PressButton(home.MainButton!));
        host.RunUntil(() => panel.IsInPlay, 5);

        var page = host.Scene.FindComponent<EndTurnScript>()!;
        var over = false;
        fixture.Service<SignalBus>().Subscribe<GameOverSignal>(() => over = true);
        Settings.Score = newBest ? 12345 : 7;
        Settings.BestScore = newBest ? 100 : 9999;
        fixture.Service<SignalBus>().Fire(new EndTurnSignal());
        host.RunUntil(() => over, 5);

        var view = page.View;
        var scores = newBest ? view.BestScorePanel : view.RegularScorePanel;
        var title = scores.Find("Title")!.GetComponent<Label>()!;
        var score = newBest ? view.BestScoreText : view.ScoreText;
        var failures = new List<string>();

        // Frame by frame while the card lifts and shrinks into its place.
        for (var t = 0.0; t < GamePanelScript.GameOverSeconds + 1; t += 1 / 60.0)
        {
            host.RunFrame();
            foreach (var text in new[] { title.Text, score.Text, view.RestartButtonText.Text })
            {
                var hidden = ScreenReading.Hidden(fixture.Recorder, text);
                if (text != title.Text) Assert.NotEmpty(hidden);
                if (hidden.Contains(true)) failures.Add($"at {t:0.00} s '{text}' is hidden");
            }
        }
        Assert.True(ScreenReading.Hidden(fixture.Recorder, title.Text).Count > 0, $"'{title.Text}' is never drawn");

        var card = Bounds(panel._backgroundImage!.Owner);
        var gameOver = page.Owner.Find("GameOver")!;
        var shown = Drawn(gameOver).ToList();
        Assert.Contains(title.Owner, shown);
        Assert.Contains(view.RestartButton.Owner, shown);
        foreach (var node in shown)
        {
            var r = Bounds(node);
            if (r.X < card.XMax && card.X < r.XMax && r.Y < card.YMax && card.Y < r.YMax)
                failures.Add($"{node.Name} ({r.Y:0.#} to {r.YMax:0.#}) lies under the card ({card.Y:0.#} to {card.YMax:0.#})");
        }

        // The block board's tray rests in the card under the grid, over none of it.
        if (host.Scene.FindComponent<Quintora.Block.GameGridScript>() is { } grid)
        {
            var under = Bounds(grid.Owner).Y;
            foreach (var figure in host.Scene.FindComponent<Quintora.Block.FiguresControllerScript>()!.CreatedFigures)
                foreach (var cell in figure.Images)
                {
                    var r = Bounds(cell.Owner);
                    if (r.YMax > under) failures.Add($"a tray cell ({r.Y:0.#} to {r.YMax:0.#}) lies over the grid (down to {under:0.#})");
                    if (r.Y < card.Y) failures.Add($"a tray cell ({r.Y:0.#} to {r.YMax:0.#}) hangs out of the card (down to {card.Y:0.#})");
                }
        }

        // The new best's rays turn inside the window.
        if (newBest)
        {
            var rays = scores.Find("Rays")!;
            var centre = Vector2.Transform(rays.LocalRect.Center, rays.LocalToWorld);
            var reach = centre.Y + rays.Size.Y / 2 * rays.LossyScale.Y;
            if (reach > host.Scene.CanvasSize.Y) failures.Add($"the new best's rays reach {reach:0.#}, past the window's top {host.Scene.CanvasSize.Y:0.#}");
        }

        var bannerTop = Bounds(host.Scene.Find("AdsBanner")!).YMax;
        foreach (var node in shown.Where(n => n.GetComponent<Button>() is not null))
            if (Bounds(node).Y < bannerTop - 0.01f) failures.Add($"{node.Name} reaches down to {Bounds(node).Y:0.#}, under the banner's top {bannerTop:0.#}");

        Assert.True(failures.Count == 0, string.Join('\n', failures.Distinct().Take(12)));
    }

    // What the page draws or takes taps on, as it is now.
    static IEnumerable<SceneObject> Drawn(SceneObject node)
    {
        if (!node.ActiveInHierarchy || node.GetComponent<FadeGroup>() is { Alpha: < 0.01f }) yield break;
        if (node.GetComponent<Graphic>() is { Enabled: true } g && g.Color.A > 0.01f || node.GetComponent<Button>() is not null) yield return node;
        for (var i = 0; i < node.ChildCount; i++)
            foreach (var child in Drawn(node.GetChild(i))) yield return child;
    }

    // The node's bounding rectangle in canvas units.
    static Rect Bounds(SceneObject node)
    {
        var r = node.LocalRect;
        var corners = new[] { r.Min, r.Max, new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.Y) }
            .Select(c => Vector2.Transform(c, node.LocalToWorld)).ToArray();
        var (x, y) = (corners.Min(c => c.X), corners.Min(c => c.Y));
        return new Rect(x, y, corners.Max(c => c.X) - x, corners.Max(c => c.Y) - y);
    }
}
