using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The state of a running match (current minimal form: it takes the running match's game controller and empties
/// both displays' stacks; the in-game screens come with the in-game shell).
/// </summary>
public sealed class GameState : BaseState
{
    private bool _isLoaded;

    /// <inheritdoc />
    public override StateType StateType => StateType.Game;

    /// <inheritdoc />
    public override bool IsLoaded => _isLoaded;

    /// <summary>Registers the state under "GameState, Tavlora.Gameplay".</summary>
    public static void Register() => BaseState.Register(GameStateName, static () => new GameState());

    /// <summary>Resets what a match leaves behind on the device: the piece views' speed factor goes back to 1.</summary>
    public static void ResetData() => PiecePresenter.AnimSpeed = 1f;

    /// <inheritdoc />
    public override async Task StartState()
    {
        ResetData();
        GameController = GameController.ActiveController;
        await Task.WhenAll(
            AppCore.Phone?.CleanHistory(false) ?? Task.CompletedTask,
            AppCore.TV?.CleanHistory(false) ?? Task.CompletedTask);
        _isLoaded = true;
    }

    /// <inheritdoc />
    public override Task CloseState()
    {
        GameController = null;
        return Task.CompletedTask;
    }
}
