using Quintora.Screens.Help;

namespace Quintora.Tests.Screens.GamePanel;

/// <summary>A window wider than 3:4 shows the game in a centred column of that shape, not stretched across it.</summary>
[Collection("Game")]
public sealed class WideWindowTests
{
    [Theory]
    // window, column width, column left edge
    [InlineData(489, 870, 489, 0)]
    [InlineData(600, 800, 600, 0)]
    [InlineData(800, 800, 600, 100)]
    [InlineData(1280, 720, 540, 370)]
    [InlineData(1920, 1080, 810, 555)]
    [InlineData(321, 480, 321, 0)]
    public void The_game_screen_is_the_window_up_to_3_by_4_and_a_centred_column_beyond(int width, int height, int column, int left)
    {
        var game = new PanelGame(screen: new Vector2(width, height));
        game.Play();
        game.Host.RunFor(0.2);
        var engine = game.Host.Engine;
        Assert.Equal((new Vector2(column, height), new Vector2(left, 0)), (engine.ScreenSize, engine.ScreenOffset));
        // Density follows the canvas in the column: a dp is 1080/411 canvas units, so the banner and the dp-sized
        // pieces keep their place in the layout.
        Assert.Equal(160 * 1080 / 411f * game.Host.Scene.Canvas.Scale, engine.Dpi, 0.01f);

        // Everything the game draws lies in the column; the board's centre is the column's centre.
        foreach (var call in game.Fixture.Recorder.Calls)
        {
            if (call.Kind is DrawCallKind.PopClip) continue;
            Assert.InRange(call.Position.X, left - 1, left + column + 1);
        }
        var board = game.Host.ScreenPointOf(Board.runtime!.Owner);
        Assert.Equal(left + column / 2f, board.X, 1f);

        // A tap at a tile's place on the window reaches that tile.
        var tile = Board.runtime.GetItem(0, 0)!;
        var steps = Board.runtime.stepCount;
        game.Host.TapScreen(game.Host.ScreenPointOf(tile.Owner));
        game.Host.RunUntil(() => !Board.runtime.UILock, 3);
        Assert.Equal(steps + 1, Board.runtime.stepCount);
    }

    [Fact]
    public void In_a_wide_window_the_help_button_stays_just_left_of_the_boards_cog()
    {
        var game = new PanelGame(screen: new Vector2(1280, 720));
        game.Play();
        game.Host.RunFor(0.2);
        var help = game.Host.Scene.FindComponent<UIHelpCard>()!.OpenButton!.Owner;
        var cog = game.GamePanel._settingsButton!.Owner;
        var (h, c) = (game.Host.ScreenPointOf(help), game.Host.ScreenPointOf(cog));
        Assert.Equal(c.Y, h.Y, 1f);
        var gap = c.X - h.X;
        Assert.InRange(gap, 0.89f * 136 * game.Host.Scene.Canvas.Scale, 1.01f * 136 * game.Host.Scene.Canvas.Scale);
    }

    [Theory]
    [InlineData(1280, 720, "help card")]
    [InlineData(1280, 720, "settings")]
    [InlineData(1920, 1080, "help card")]
    [InlineData(489, 870, "settings")]
    public void A_modal_dims_the_whole_window_not_just_the_column(int width, int height, string modal)
    {
        var game = new PanelGame(screen: new Vector2(width, height));
        game.Play();
        game.Host.RunFor(0.2);
        SceneObject dim;
        if (modal == "help card")
        {
            game.Host.PressKey(Key.F1);
            dim = game.Host.Scene.FindComponent<UIHelpCard>()!.Overlay!.Owner.Find("Dim")!;
        }
        else
        {
            game.Host.Tap(game.GamePanel._settingsButton!.Owner);
            dim = game.Host.Scene.FindComponent<Quintora.Screens.Settings.UISettingsMenu>()!.Owner.Find("Dim")!;
        }
        game.Host.RunFor(0.5);

        var r = dim.LocalRect;
        var canvas = game.Host.Scene.Canvas;
        var a = canvas.CanvasToScreenPoint(Vector2.Transform(r.Min, dim.LocalToWorld));
        var b = canvas.CanvasToScreenPoint(Vector2.Transform(r.Max, dim.LocalToWorld));
        Assert.True(dim.ActiveInHierarchy);
        Assert.True(Math.Min(a.X, b.X) <= 0 && Math.Max(a.X, b.X) >= width, $"{modal} dims x {a.X:0}..{b.X:0} of {width}");
        Assert.True(Math.Min(a.Y, b.Y) <= 0 && Math.Max(a.Y, b.Y) >= height, $"{modal} dims y {a.Y:0}..{b.Y:0} of {height}");
    }
}
