using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The scene component that carries a device's running match: it makes the match controller for the device's room
/// when it awakes and runs the match's frame every update while its object is active.
/// </summary>
public sealed class GameControllerComponent : Behaviour
{
    /// <summary>The match controller this object carries.</summary>
    public GameController Controller { get; private set; } = new();

    /// <inheritdoc />
    protected override void Awake()
    {
        Controller = new GameController(AppRoom.Instance) { time = new EngineMatchTime(Loop) };
    }

    /// <inheritdoc />
    protected override void Update() => Controller.Update();
}
