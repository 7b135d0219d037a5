using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay;

/// <summary>
/// The hand-over notice's descriptor on a shared device: the running match and the player who receives the device.
/// It hides the display's overlays while open.
/// </summary>
public sealed class SwitchPlayerIntermissionViewData : UIView
{
    public const string Key = "Assets/App/Generic/Gameplay/UIScreens/SwitchPlayerIntermissionView";

    public GameController? gameController;
    public string? playerId;

    /// <summary>The match first, then the player id; a missing one leaves its field, a wrong one is logged and the rest kept.</summary>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        try
        {
            if (args.Length > 0)
                gameController = (GameController?)args[0];
            if (args.Length > 1)
                playerId = (string?)args[1];
        }
        catch (InvalidCastException e)
        {
            Log.Exception(e, "The hand-over notice was given an argument of the wrong type");
        }
    }

    public override bool shouldHideOverlays => true;

    public override string loadGroupId => AppAssetGroups.GAMEPLAY_TAG;

    public override AssetReference? GetTemplateReference() => new(Key);

    /// <summary>Portrait on the main display of a portrait game; landscape otherwise.</summary>
    public override ScreenOrientation ViewOrientation() =>
        device?.isMainDisplay == true && gameController?.gameGraphs?.orientation == GameOrientation.Portrait
            ? ScreenOrientation.Portrait
            : ScreenOrientation.LandscapeLeft;

    /// <summary>Opens the notice on the phone whenever the shared device is handed to a player of a game with private information.</summary>
    public static void OpenOnHandOver(string playerId)
    {
        if (GameController.ActiveController is { } match && AppCore.Phone is { } phone)
            phone.GoToView<SwitchPlayerIntermissionViewData>(match, playerId).LogAndForget();
    }
}

/// <summary>
/// The open hand-over notice: "player_turn" with the receiving player's name and a "cta_got_it" button. While it is
/// open the main display's table takes no input and the device is not handed on; its button closes it.
/// </summary>
public sealed class SwitchPlayerIntermissionView : UIScreen
{
    /// <summary>The receiving player's picture.</summary>
    public ImageElement? image;

    /// <summary>The title.</summary>
    public Label? text;

    /// <summary>The dismiss button.</summary>
    public ButtonElement? button;

    /// <summary>The labels of the button.</summary>
    public List<Label> buttonTexts = [];

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    private SwitchPlayerIntermissionViewData? Data => BaseData as SwitchPlayerIntermissionViewData;

    private GameInputManager? MainInput => device?.isMainDisplay == true ? Data?.gameController?.GetDisplayController(true)?.inputManager : null;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MainInput?.Disable(this);
        if (button == null)
            Build();
        var player = Data?.gameController?.playerDatas.FirstOrDefault(p => string.Equals(p.id, Data.playerId, StringComparison.Ordinal));
        text!.Text = new LocalizedString("player_turn", player?.nickname).value;
        foreach (var label in buttonTexts)
            label.Text = new LocalizedString("cta_got_it").value;
    }

    private void Build()
    {
        var frame = new VisualElement("intermission");
        frame.Style.FlexGrow = 1f;
        frame.Style.AlignItems = Align.Center;
        frame.Style.JustifyContent = Align.Center;
        frame.Style.BackgroundColor = Tavlora.Engine.Graphics.Color.FromBytes(12, 14, 24);
        image = new ImageElement(null, "image");
        image.Style.Width = 160f;
        image.Style.Height = 160f;
        text = new Label("", "text");
        text.Style.FontSize = 40f;
        text.Style.Color = Tavlora.Engine.Graphics.Color.White;
        button = new ButtonElement("", "button");
        button.Style.FontSize = 32f;
        button.Style.Margin = 24f;
        buttonTexts = [button];
        frame.Add(image);
        frame.Add(text);
        frame.Add(button);
        root.Add(frame);
        this.SafeClickCallback(button, Close);
    }

    /// <summary>The phone closes the notice.</summary>
    public void Close() => AppCore.Phone?.Close(BaseData).LogAndForget();

    public override async Task OnScreenClose()
    {
        await base.OnScreenClose();
        MainInput?.Enable(this);
        SharedDeviceService.Instance.CloseHandOverNotice();
    }
}
