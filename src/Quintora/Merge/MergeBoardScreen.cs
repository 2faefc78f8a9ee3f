/*
 * Builds the merge scene under a panel and hands its controls, save call and turn figures to the
 * shared game screen as a BoardScreen. What needs the running game waits in the Connect callback,
 * which receives it as an argument.
 */
using Quintora.Engine.Scene;
using Quintora.Scenes;

namespace Quintora.Merge;

/// <summary>The merge board's part of the game screen: the board, its boosters, its tutorial and its autoplayer.</summary>
public static class MergeBoardScreen
{
    public static BoardScreen Build(SceneObject panel)
    {
        var screen = MergeScene.Build(panel);
        return new BoardScreen
        {
            Tray = screen.Tray,
            CardContent = screen.CardContent,
            Header = screen.Header,
            Back = screen.Back,
            Settings = screen.Settings,
            HiddenDuringTutorial = [screen.Back.Owner, screen.Restart.Owner],
            AddUIManager = TutorialLayout.AddUIManager,
            Save = screen.Board.SaveGrid,
            Figures = new MergeTurnActivity(screen.Board),
            Connect = game =>
            {
                // Wired ahead of the autoplay check, because the return below would otherwise
                // leave the restart button dead in a normal game.
                screen.Restart.OnClick.AddListener(screen.Board.RestartGame);
                // With a null Autoplay no autoplayer component is added.
                if (game.Env.Autoplay is not { } run) return;
                var player = game.Root.AddComponent<MergeAutoplayer>();
                player.Run = run;
                player.Board = screen.Board;
                player.Home = game.Home;
                player.EndTurn = game.EndTurn;
                player.Break = game.Break;
                player.Reward = game.Reward;
                player.Restart = screen.Restart;
            },
        };
    }
}
