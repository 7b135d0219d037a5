using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The bar at the top of the main menu: the user's avatar, the wallet, and the settings, TV and camera buttons,
/// or the store area on the Store tab. It slides up out of view as the content under it scrolls down and back
/// as it scrolls up.
/// </summary>
/// <remarks>
/// The header and the scroll views meet through the <see cref="HeaderChannel"/> of their display, kept per device,
/// so two devices in one process or the phone and the TV never hear each other. The static members are the
/// phone's channel of the current device.
/// </remarks>
public class HeaderElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/HeaderElement";

    /// <summary>The layouts of the header.</summary>
    public enum ScreenType
    {
        Games = 0,
        Store = 1,
    }

    /// <summary>The current layout.</summary>
    public ScreenType type = ScreenType.Games;

    private HeaderChannel? _channel;

    public VisualElement? container { get; private set; }

    public UserWalletElement? userWallet { get; private set; }

    public VisualElement? storeContainer { get; private set; }

    public VisualElement? settingsButton { get; private set; }

    public VisualElement? tvButton { get; private set; }

    public VisualElement? cameraButton { get; private set; }

    public SafeAreaElement? safeArea { get; private set; }

    public UserAvatarElement? userAvatarElement { get; private set; }

    /// <summary>The last scroll offset seen; none after a reset.</summary>
    public float? lastScroll { get; private set; }

    /// <summary>The container's top offset now, in pixels.</summary>
    public float ContainerTop => container?.Style.Top.Value ?? 0f;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>The header's height on the current device's phone.</summary>
    public static float CurrentTopPadding
    {
        get => Channel(0).CurrentTopPadding;
        set => Channel(0).CurrentTopPadding = value;
    }

    /// <summary>Scroll offsets reported to the current device's phone header.</summary>
    public static EventTrigger<float> OnScrollValueChanges => Channel(0).OnScrollValueChanges;

    /// <summary>The current device's phone header height changes.</summary>
    public static EventTrigger<float> OnTopPaddingChanges => Channel(0).OnTopPaddingChanges;

    /// <summary>The screen type announced to the current device's phone header.</summary>
    public static EventTrigger<ScreenType> OnChangeScreenType => Channel(0).OnChangeScreenType;

    /// <summary>The channel of display <paramref name="displayNumber"/> (0 the phone, 1 the TV) of the current device.</summary>
    public static HeaderChannel Channel(int displayNumber) => AppDevice.Current.Scoped<Channels>().Of(displayNumber);

    /// <summary>The channel of the display whose panel holds <paramref name="element"/> (the phone's while it is on none).</summary>
    public static HeaderChannel ChannelOf(VisualElement element) =>
        Channel(element.Panel == null || element.isMainPanel() ? 0 : 1);

    protected override void OnVisualTreeCloned()
    {
        base.OnVisualTreeCloned();
        container = this.Q("container");
        userWallet = this.Q<UserWalletElement>("user-wallet");
        storeContainer = this.Q("store-container");
        settingsButton = this.Q("settings-button");
        tvButton = this.Q("tv-button");
        cameraButton = this.Q("camera-button");
        safeArea = this.Q<SafeAreaElement>();
        userAvatarElement = this.Q<UserAvatarElement>("user-avatar");
    }

    protected override void BindFields()
    {
        base.BindFields();
        var channel = _channel = Channel(device?.DisplayNumber ?? 0);
        if (container != null)
            this.SafeRegisterCallback<GeometryChangedEvent>(container, _ => OnContainerSize());
        if (container != null)
            channel.CurrentTopPadding = container.Layout.Height;
        if (settingsButton != null)
            this.SafeClickCallback(settingsButton, () => Open<SettingsView>());
        if (cameraButton != null)
            this.SafeClickCallback(cameraButton, () => Open<QRCodeReader>());
        if (tvButton != null)
            this.SafeClickCallback(tvButton, TVClick);
        if (userWallet != null)
            this.SafeClickCallback(userWallet, () => Open<InventoryPopup>());

        this.SafeRegisterListener(channel.OnScrollValueChanges, FollowScroll);
        if (AppLocal.Instance.LocalProfile is { } profile)
        {
            this.SafeRegisterListener(profile.OnNicknameChanged, SetAsDirty);
            this.SafeRegisterListener(profile.OnAvatarChanged, SetAsDirty);
        }
        this.SafeRegisterListener(AppRoom.OnChangeRoom, ResetAndRedraw);
        this.SafeRegisterListener(AppRoom.OnChangeSetup, ResetAndRedraw);
        this.SafeRegisterListener(AppRoom.OnChangeStatus, ResetAndRedraw);
        this.SafeRegisterListener(AppRoom.OnChangeGame, ResetAndRedraw);
        if (AppCore.Phone is { } phone)
            this.SafeRegisterListener(phone.OnScreenOpens, OnScreenOpens);
        this.SafeRegisterListener(channel.OnChangeScreenType, OnScreenTypeChange);
        if (AppCore.TV is { } tv)
            this.SafeRegisterListener(tv.OnConnectionChange, SetAsDirty);

        OnContainerSize();
        ResetScroll();
        if (userAvatarElement != null)
            this.SafeClickCallback(userAvatarElement, OpenProfile);
        ShowAvatarWhenLoaded().LogAndForget();
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        if (container != null && _channel != null)
            _channel.CurrentTopPadding = container.Layout.Height;
    }

    protected override void UpdateElement()
    {
        ApplyLayout();
        safeArea?.SetAsDirty();
    }

    /// <summary>Clears the last scroll offset and puts the bar back at rest.</summary>
    public void ResetScroll()
    {
        lastScroll = null;
        if (container != null)
            container.Style.Top = 0f;
    }

    /// <summary>Moves the bar against the change of the scroll offset <paramref name="value"/>, within its own height.</summary>
    public void FollowScroll(float value)
    {
        if (lastScroll is { } last && container != null)
        {
            var height = container.Layout.Height;
            var top = Math.Clamp(ContainerTop - (value - last), -height, 0f);
            container.Style.Top = top;
        }
        lastScroll = value;
    }

    /// <summary>The TV button: the remote when a second display is on, else the mirroring guide (after a warning on the lowest quality).</summary>
    public void TVClick()
    {
        if (AppCore.TV is { isActive: true })
        {
            Open<TVControlPopup>();
            return;
        }
        var quality = AppSounds.LocalSettings?.renderQuality ?? (QualityEnum)AppQuality.CurrentLevel;
        if (quality != QualityEnum.Low)
        {
            OpenTVProccess();
            return;
        }
        NativeUtils.OpenAlert(new LocalizedString("warning_low_quality_tv_title").value, new LocalizedString("warning_low_quality_tv_message").value,
            new LocalizedString("btn_continue").value, OpenTVProccess);
    }

    /// <summary>Opens the remote when the second display is on by now, else the mirroring guide.</summary>
    public void OpenTVProccess()
    {
        if (AppCore.TV is { isActive: true })
            Open<TVControlPopup>();
        else
            Open<TVMirrorPopup>();
    }

    private void ApplyLayout()
    {
        var store = type == ScreenType.Store;
        if (storeContainer != null)
            storeContainer.Style.Display = store;
        foreach (var button in new[] { cameraButton, settingsButton, tvButton })
        {
            if (button != null)
                button.Style.Display = !store;
        }
        safeArea?.SetAsDirty();
    }

    private void OnContainerSize()
    {
        if (container != null && _channel != null && this.IsBeingDrawn())
            _channel.CurrentTopPadding = container.Layout.Height;
    }

    private void ResetAndRedraw()
    {
        ResetScroll();
        SetAsDirty();
    }

    private void OnScreenOpens(BaseViewData opened)
    {
        if (opened.isFullScreen)
            ResetScroll();
        SetAsDirty();
    }

    private void OnScreenTypeChange(ScreenType screenType)
    {
        type = screenType;
        ResetScroll();
        SetAsDirty();
    }

    private void OpenProfile()
    {
        var local = AppLocal.Instance;
        if (AppCore.Phone is { } phone && local.LocalUser is { } user)
            MenuSeams.OpenProfile(phone, user, local.LocalProfile).LogAndForget();
    }

    private async Task ShowAvatarWhenLoaded()
    {
        await AppLocal.Instance.WaitLoading();
        if (AppLocal.Instance.LocalUser is { } user && userAvatarElement != null)
            userAvatarElement.Setup(user).LogAndForget();
    }

    private static void Open<T>()
        where T : BaseViewData, new() =>
        AppCore.Phone?.GoToView<T>().LogAndForget();

    private sealed class Channels
    {
        private readonly HeaderChannel _phone = new();
        private readonly HeaderChannel _tv = new();

        public HeaderChannel Of(int displayNumber) => displayNumber == 0 ? _phone : _tv;
    }

    /// <summary>The header's markup attributes.</summary>
    public static class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } = [(nameof(type), "type"), (nameof(type), "type")];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("HeaderElement", static () => new HeaderElement(), Attributes);
    }
}
