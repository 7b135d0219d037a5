using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

public sealed class ButtonWidgetTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void Tap(ClickableWidget widget) => _world.Run(() => widget.clickableComponent!.OnClicked.Trigger());

    [Fact]
    public void A_tap_sends_both_actions_in_order_carrying_the_owner_the_block_and_the_last_creation_id()
    {
        var button = _world.Add<ButtonWidget>("Pass", "p2");
        Tap(button);

        Assert.Equal(["Pass#OnClick", "Pass#OnClickWithLastId"], _world.SentIds);
        var click = Assert.IsType<PresenterRpcData>(_world.Room.Sent[0].Data);
        Assert.Equal(("p2", "Pass"), (click.playerId, click.presenterTitle));
        var withId = Assert.IsType<PresenterWithLastIdRpcData>(_world.Room.Sent[1].Data);
        Assert.Equal(("p2", "Pass", "p2"), (withId.playerId, withId.presenterTitle, withId.lastCreationId));
    }
}
