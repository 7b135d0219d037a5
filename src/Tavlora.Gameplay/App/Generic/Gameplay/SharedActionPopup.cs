using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Assets;

namespace Tavlora.Gameplay;

/// <summary>
/// The shared-device chooser's descriptor: the match display it stands on and what to do with the player whose
/// badge is tapped.
/// </summary>
public sealed class SharedActionPopupData : UIView
{
    public const string Key = "Assets/App/Generic/Gameplay/UIScreens/SharedActionPopup";

    public GameDisplayController? displayController;
    public Action<PlayerData>? pressAction;

    public override void Inject(object[] args)
    {
        base.Inject(args);
        displayController = args.Length > 0 ? args[0] as GameDisplayController : null;
        pressAction = args.Length > 1 ? args[1] as Action<PlayerData> : null;
    }

    public override bool isFullScreen => false;

    public override string loadGroupId => AppAssetGroups.GAMEPLAY_TAG;

    public override AssetReference? GetTemplateReference() => new(Key);

    public override ScreenOrientation ViewOrientation() =>
        displayController?.orientation == GameOrientation.Landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}

/// <summary>
/// The open chooser: one badge per player on this device; a tapped badge hands its player to the press action and
/// closes the popup. While it is open the table under it takes no input and the device is not handed over.
/// </summary>
public sealed class SharedActionPopup : UIScreen
{
    public const string AvatarClass = "shared-popup-avatar";

    /// <summary>The holder of the badges ("player-holder").</summary>
    public SwipeElement? playerHolder;

    /// <summary>The popup's frame.</summary>
    public PopupBackground? frame;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    private SharedActionPopupData? Data => BaseData as SharedActionPopupData;

    /// <summary>The table blocked while the popup is open: the one shown when it opened, unblocked when it closes.</summary>
    private Tavlora.Core.Table.Presenters.TablePresenter? _blocked;

    /// <summary>The badges made at the last opening, in the order of the players on this device.</summary>
    public IReadOnlyList<PlayerElement> Badges => playerHolder?.Query<PlayerElement>(className: AvatarClass).ToList() ?? [];

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        _blocked = Data?.displayController?.CurrentTable;
        _blocked?.SetHudBlockerState(true);
        if (frame == null)
        {
            frame = root.Query<PopupBackground>().ToList().FirstOrDefault();
            if (frame == null)
            {
                frame = new PopupBackground();
                root.Add(frame);
            }
            playerHolder = root.Q<SwipeElement>("player-holder");
            if (playerHolder == null)
            {
                playerHolder = new SwipeElement { Name = "player-holder" };
                frame.Add(playerHolder);
            }
        }
        frame.Setup(GoBack);
        playerHolder!.Clear();
        foreach (var player in SharedDeviceService.Instance.GetPlayersOnThisDevice())
        {
            var badge = new PlayerElement();
            badge.Setup(player);
            badge.AddToClassList(AvatarClass);
            playerHolder.Add(badge);
            this.SafeClickCallback(badge, () => Choose(player));
        }
    }

    /// <summary>Runs the press action with the player, then starts the frame's closing.</summary>
    public void Choose(PlayerData player)
    {
        Data?.pressAction?.Invoke(player);
        frame?.Close();
    }

    /// <summary>Each frame while open, after the screen's own step, the hand-over waits at least one more cooldown.</summary>
    protected override void Update()
    {
        base.Update();
        if (BaseData != null)
            SharedDeviceService.Instance.ForceWait(0);
    }

    public override async Task OnScreenClose()
    {
        _blocked?.SetHudBlockerState(false);
        _blocked = null;
        await base.OnScreenClose();
    }
}
