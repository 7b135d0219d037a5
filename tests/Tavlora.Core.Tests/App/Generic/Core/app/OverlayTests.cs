/*
 * Checks the layers a device keeps around its screens: overlays created on load, cached elements,
 * and elements added at run time. The first test builds its own phone so that it can choose the
 * overlay list, while the second uses the devices of the ScreenWorld. Asynchronous device work
 * goes through world.Run, which drives it to its end before the assertions.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ScreenCollection.Name)]
public sealed class OverlayTests
{
    [Fact]
    public void Overlays_are_created_once_in_list_order_and_the_debug_overlay_is_dropped()
    {
        using var world = new ScreenWorld(createDevices: false);
        world.Loader.RegisterBuiltIn("overlay/chat", new Template("Chat").With<FullScreenElement>(), "Core");
        world.Loader.RegisterBuiltIn("overlay/debug", new Template("Debug").With<Tavlora.Core.App.Generic.Core.Services.Debug.DebugScreen>(), "Core");
        world.Loader.RegisterBuiltIn("overlay/loading", new Template("Loading").With<LoadingScreenView>(), "Core");
        // The list is set in the callback, before Load reads it to create the overlays.
        var phone = BaseDevice.Create<AppPhone>(world.Displays.Phone, p =>
            p.overlayScreens = [new AssetReference("overlay/chat"), new AssetReference("overlay/debug"), new AssetReference("overlay/loading")]);
        world.Run(() => phone.Load());
        world.Pump.Step(3);

        Assert.True(phone.hasSpawnedOverlays);
        var orders = phone.OverlayPanel!.Documents.Select(d => d.SortingOrder).ToList();
        // The sorting order is 9000 plus the place in the list: chat at 0 gives 9000 and loading
        // at 2 gives 9002. The dropped debug overlay leaves 9001 unused.
        Assert.Equal([9000, 9002], orders);
        Assert.Null(phone.SceneObject.Find("Debug"));

        // A second pass must not add documents, so the count stays at two.
        world.Run(() => InvokeInstantiate(phone));
        Assert.Equal(2, phone.OverlayPanel.Documents.Count);
    }

    [Fact]
    public void Extra_elements_follow_the_screen_on_top_and_run_time_elements_register_with_a_retained_mode_screen()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var phone = world.Phone;
        var chat = new VisualElement("chat");
        phone.RegisterCachedElement(chat);
        Assert.True(chat.Style.Display);
        world.Run(() => phone.GoToView<ScreenA>());
        Assert.False(chat.Style.Display);

        var element = new VisualElement("button") { PickingMode = PickingMode.Ignore };
        element.AddToClassList(UIScreen.StopClickPropagationClass);
        // With ScreenA on top the element's picking mode is left alone; with UiScreen on top the
        // same call turns it to Position.
        phone.AddElementToView(element);
        Assert.Equal(PickingMode.Ignore, element.PickingMode);
        world.Run(() => phone.GoToView<UiScreen>());
        phone.AddElementToView(element);
        Assert.Equal(PickingMode.Position, element.PickingMode);
        phone.AddElementToView(null);
    }

    /// <summary>
    /// The method is not public and is found by its name, so renaming it breaks this helper at run
    /// time, not at compile time.
    /// </summary>
    private static Task InvokeInstantiate(BaseDevice device) =>
        (Task)typeof(BaseDevice).GetMethod("InstantiateOverlays", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(device, null)!;
}
