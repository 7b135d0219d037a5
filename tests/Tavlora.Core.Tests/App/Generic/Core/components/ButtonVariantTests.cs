/*
 * Checks the sizes, depths and selection of the button variants in numbers. Child hangs the parts
 * a button moves, such as its face, inside or shadow, under the button's own rectangle. Depths are
 * eased over frames, so those tests step the pump before reading them, while UpdateImmediately
 * applies the layout at once. The last test covers controls whose selection reacts to a press even
 * when disabled.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The button variants: raised depths and insets, sizes, and the tab and menu icon selections.</summary>
[Collection(RoomCollection.Name)]
public sealed class ButtonVariantTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The owner's transform must be a RectTransform, or the cast throws. Anchors and offsets read
    /// later are relative to that owner.
    /// </summary>
    private RectTransform Child(Engine.Scenes.Component owner, string name) =>
        Engine.Canvas.Canvas.CreateElement(name, (RectTransform)owner.Transform);

    [Fact]
    public void A_small_primary_button_with_an_icon_takes_its_size_row()
    {
        // The size is chosen in the configure step, and the button's height, width, icon offset,
        // icon size and text style all follow from it.
        var button = _world.Make<PrimaryButtonComponent>(configure: b => b.buttonSize = PrimaryButtonSize.small);
        var iconNode = Child(button, "icon");
        iconNode.SceneObject.AddComponent<CanvasText>();
        button.iconComponent = iconNode.SceneObject.AddComponent<IconComponent>();
        button.iconTransform = iconNode;
        button.SetIcon(AppIconEnum.play_solid, true);
        var rect = (RectTransform)button.Transform;
        Assert.Equal((108.8f, 307.232f), (rect.SizeDelta.Y, rect.SizeDelta.X));
        Assert.Equal((28.768f, AppIconSize.small), (iconNode.AnchoredPosition.X, button.iconComponent.icon.iconSize));
        Assert.Equal(AppTextEnum.buttonSmall, button.GetTextStyle().textEnum);
    }

    /// <summary>
    /// Each row gives the inset of the inner part and the depth the face settles at. A press has
    /// the largest inset, but a disabled button lies lowest.
    /// </summary>
    [Theory]
    [InlineData(ComponentState.Disabled, 9.6f, 22.144f)]
    [InlineData(ComponentState.OnPress, 19.2f, 25.344f)]
    [InlineData(ComponentState.Highlighted, 12.8f, 38.144f)]
    public void Primary_buttons_inset_and_sink_by_state(ComponentState state, float inset, float depth)
    {
        var button = _world.Make<PrimaryButtonComponent>();
        button.topInsideContainer = Child(button, "inside");
        button.topContainer = Child(button, "face");
        button.State = state;
        // The depth moves towards its target, so up to ten frames are allowed before it must be
        // within 0.001.
        Assert.True(_world.Pump.StepUntil(() => MathF.Abs(button.perceivedHeight - depth) < 0.001f, 10), $"depth is {button.perceivedHeight}");
        button.UpdateImmediately();
        // The inset makes the inner part smaller than its parent, hence the negative size on both
        // axes.
        Assert.Equal(new Vector2(-inset, -inset), button.topInsideContainer.SizeDelta);
        // The lower edge of the face is the depth as a share of 172.544, so 25.344 when pressed
        // gives about 0.1469.
        Assert.Equal(depth / 172.544f, button.topContainer.AnchorMin.Y, 4);

        // With a custom height the face's upper anchor must reach the full (1, 1) of its parent.
        button.customHeight = true;
        button.UpdateImmediately();
        Assert.Equal(Vector2.One, button.topContainer.AnchorMax);
    }

    [Fact]
    public void A_pressed_tertiary_button_sinks_and_pulls_its_shadow_in_then_comes_back()
    {
        var button = _world.Make<TertiaryButtonComponent>();
        button.backContainer = Child(button, "back");
        _world.Touch(TouchPhase.Began);
        // Four frames are enough for the depth to settle. The press lowers it by 12.8, from 21.472
        // to 8.672, and draws the shadow in from 7.136 to 0.608. The back part has to follow that
        // same offset, and the release restores both values.
        _world.Pump.Step(4);
        Assert.Equal(8.672f, button.perceivedHeight, 3);
        Assert.Equal(0.608f, button.shadowXOffset, 3);
        Assert.Equal(0.608f, button.backContainer.LocalPosition.X, 3);
        _world.Touch(TouchPhase.Ended);
        _world.Pump.Step(4);
        Assert.Equal(21.472f, button.perceivedHeight, 3);
        Assert.Equal(7.136f, button.shadowXOffset, 3);
    }

    [Fact]
    public void Flat_and_icon_buttons_size_themselves()
    {
        var secondary = _world.Make<SecondaryButtonComponent>();
        Assert.Equal(new Vector2(307.2f, 102.4f), ((RectTransform)secondary.Transform).SizeDelta);

        // The icon's medium size fixes the width of 76.8, and the button around it becomes a
        // square of 140.8, 64 wider than the icon.
        var icon = _world.Make<IconButtonComponent>(configure: b => b.icon = new AppIcon(AppIconEnum.gear_solid, AppIconSize.medium));
        Assert.Equal(76.8f, icon.width, 3);
        icon.topInsideContainer = Child(icon, "inside");
        icon.UpdateImmediately();
        Assert.Equal(new Vector2(140.8f, 140.8f), ((RectTransform)icon.Transform).SizeDelta);
    }

    [Fact]
    public void Disabled_tabs_and_menu_icons_still_change_their_selection_without_clicking()
    {
        var tab = _world.Make<TextUnderlineButton>(configure: b => b.selectedColor = ButtonColorEnum.red);
        var ids = new List<string>();
        var clicks = 0;
        tab.OnClickedWithId += ids.Add;
        tab.OnClicked += () => clicks++;
        // A disabled tab still becomes selected and takes its selected colour when pressed, but
        // raises neither the click nor the id event.
        tab.SetState(ComponentState.Disabled);
        _world.Press(TimeSpan.FromSeconds(0.1));
        Assert.Equal((true, ButtonColorEnum.red, 0), (tab.isSelected, tab.buttonColor, clicks));
        Assert.Empty(ids);
        // Removed at once so that it cannot take the press meant for the menu icon, which is made
        // at the same default place.
        tab.SceneObject.DestroyImmediate();

        var sprite = new Sprite(Texture.White);
        var menu = _world.Make<MenuIconButtonComponent>(configure: m => m.activeSprite = sprite);
        menu.image = menu.GetComponent<Image>();
        menu.SetState(ComponentState.Disabled);
        _world.Press(TimeSpan.FromSeconds(0.1));
        // The disabled menu icon records the press and switches to its active sprite.
        Assert.True(menu.Clicked);
        Assert.Same(sprite, menu.image!.Sprite);
    }
}
