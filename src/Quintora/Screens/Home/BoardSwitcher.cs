using Quintora.Core;
using Quintora.Engine.Scene;
using Quintora.Persistence;
using Quintora.Platform.Storage;
using Quintora.Scenes;

namespace Quintora.Screens.Home;

/// <summary>
/// Moves the player to the other board in the same window and process: the current game is stored as
/// on the way back to the menu, the choice is remembered for the next start, and the game scene is
/// built again for the other board at the start of the next frame (the old scene goes, the new one is
/// drawn in that same frame, so the window is never empty). The session and the installation's values
/// carry over; only the board's store changes.
/// </summary>
public sealed class BoardSwitcher : Component
{
    public BoardCatalogue Catalogue { get; set; } = BoardCatalogue.Default;

    /// <summary>Stores the game on screen as a pause would.</summary>
    public Action? SaveBoard { get; set; }

    public BoardKind Current => GameRuntime.CurrentBoard;

    /// <summary>A switch has been asked for; the scene goes at the next frame.</summary>
    public bool IsSwitching { get; private set; }

    /// <summary>The board has a screen, and this game has stores to put it on.</summary>
    public bool CanSwitchTo(BoardKind board) =>
        board != Current && Catalogue.IsAvailable(board) && GameRuntime.Environment?.BoardStores is not null;

    /// <summary>True when the switch is under way.</summary>
    public bool SwitchTo(BoardKind board)
    {
        if (IsSwitching || !CanSwitchTo(board)) return false;
        var name = BoardKinds.NameOf(board);
        IPreferenceStore store;
        try
        {
            store = GameRuntime.Environment!.BoardStores!(name);
        }
        catch (Exception e) when (e is PreferenceStoreException or DataFolderException)
        {
            Engine.Log.Warning($"The {name} board cannot be opened, staying on this one: {e.Message}");
            return false;
        }
        IsSwitching = true;
        SaveBoard?.Invoke();
        Persistence.Settings.LastBoard = name;
        GameRuntime.Store.Flush();
        GameRuntime.RequestBoard(board, store);
        Engine.Log.Info($"Switching to the {name} board");
        Engine.Scenes.LoadSceneAsync(SplashScreen.GameSceneIndex);
        return true;
    }
}
