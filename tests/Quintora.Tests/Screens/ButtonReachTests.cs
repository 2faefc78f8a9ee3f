namespace Quintora.Tests.Screens;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// Every button a screen shows takes the pointer wherever it draws, whatever its look: a pointer put
/// down on any drawn piece of it (its picture, its icon, its label) is handled by that button.
/// </summary>
[Collection("Game")]
public sealed class ButtonReachTests
{
    [Theory]
    [InlineData("home, a game in progress")]
    [InlineData("home, a game over with a revive")]
    [InlineData("home, no game")]
    [InlineData("in play")]
    [InlineData("game over")]
    [InlineData("settings")]
    public void Every_button_on_show_takes_the_pointer_wherever_it_draws(string screen)
    {
        var game = screen switch
        {
            "home, a game in progress" => PanelGame.For("Continue"),
            "home, a game over with a revive" => PanelGame.For("NewGame"),
            _ => PanelGame.For("Start"),
        };
        var root = game.Home.Owner;
        if (screen == "in play" || screen == "game over")
        {
            game.Play();
            root = game.GamePanel.Owner;
        }
        if (screen == "game over")
        {
            game.Bus.Fire(new EndTurnSignal());
            var page = game.Host.Scene.FindComponent<EndTurnScript>()!;
            game.Host.RunUntil(() => page.IsGameOverShown, 5);
            root = page.Owner;
        }
        if (screen == "settings")
        {
            game.Host.Tap(game.Button("Settings").Owner);
            var menu = game.Host.Scene.FindComponent<UISettingsMenu>()!;
            game.Host.RunFor(UISettingsMenu.FadeSeconds + 0.05);
            root = menu.Owner;
        }

        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        var missed = buttons.Where(b => b.Interactable)
            .SelectMany(b => DrawnPoints(b.Owner).Where(p => Reached(game.Host, p) != b.Owner).Select(p => $"{b.Owner.Name} at {p}"))
            .ToList();
        Assert.Empty(missed);
    }

    [Fact]
    public void The_text_only_new_game_beside_continue_is_pressed_by_a_tap_on_its_label()
    {
        var game = PanelGame.For("Continue");
        var label = game.Home._buttonNewText!;
        Assert.False(game.Home._buttonNewImage!.Enabled);

        game.Host.TapScreen(game.Host.ScreenPointOf(label.Owner));
        game.Host.RunUntil(() => game.TimesOf<RestartGame>().Length == 1, 2);
        Assert.Contains("app_tap_new_game", game.Events());
    }

    // The object whose click handler a pointer down at this canvas point would reach.
    static SceneObject? Reached(HeadlessHost host, Vector2 canvasPoint) =>
        EventSystem.Handler(host.Engine.Input.Raycast(host.Scene, canvasPoint), PointerHandlers.Click);

    // The centre of every piece the button draws, and points towards the edges of each (a label's run of text).
    static IEnumerable<Vector2> DrawnPoints(SceneObject button)
    {
        var graphics = new List<Graphic>();
        button.GetComponentsInChildren(graphics);
        foreach (var g in graphics)
        {
            if (!g.IsActiveAndEnabled || g.Color.A <= 0.01f) continue;
            var rect = g.Owner.LocalRect;
            var half = rect.Size / 2 * 0.8f;
            if (g is Label label)
            {
                if (string.IsNullOrEmpty(label.Text)) continue;
                half = new Vector2(Math.Min(label.PreferredWidth, rect.Width) / 2 * 0.8f, 0);
            }
            foreach (var d in new[] { Vector2.Zero, new(-half.X, -half.Y), new(half.X, -half.Y), new(-half.X, half.Y), new(half.X, half.Y) })
                yield return Vector2.Transform(rect.Center + d, g.Owner.LocalToWorld);
            // The middle of each edge, just inside: a round button draws out to there.
            if (g is Label) continue;
            var edge = rect.Size / 2 * 0.97f;
            foreach (var d in new[] { new Vector2(0, -edge.Y), new(0, edge.Y), new(-edge.X, 0), new(edge.X, 0) })
                yield return Vector2.Transform(rect.Center + d, g.Owner.LocalToWorld);
        }
    }
}
