using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>The mastery reward popup's descriptor: the mastery whose level is complete.</summary>
public sealed class ReceiveMasteryRewardPopup : BaseViewData
{
    public const string Key = "Assets/App/Generic/Gameplay/UIScreens/GameResults/ReceiveMasteryRewardPopup";

    public MasteryProgress? mastery;

    public override void Inject(object[] args)
    {
        base.Inject(args);
        mastery = args.Length > 0 ? args[0] as MasteryProgress : null;
    }

    public override bool isFullScreen => false;

    public override bool isUnique => true;

    public override string loadGroupId => AppAssetGroups.GAMEPLAY_TAG;

    public override AssetReference? GetTemplateReference() => new AssetReference(Key);

    public override ScreenOrientation ViewOrientation() =>
        device?.orientation == Tavlora.Core.GameBox.Runtime.GameOrientation.Landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}

/// <summary>The open mastery reward popup: the completed level and a collect button that delivers its prize.</summary>
public sealed class ReceiveMasteryRewardUIPopup : BaseAppView
{
    private CanvasText? _description;
    private Image? _icon;

    /// <summary>The collect button.</summary>
    public Button? CollectButton { get; private set; }

    /// <summary>The collect action, made for the popup's mastery.</summary>
    public MasteryCollector? Collector { get; private set; }

    public string ShownDescription => _description?.Text ?? "";

    /// <inheritdoc />
    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        if (_description == null)
        {
            SceneObject.AddComponent<Image>(i => i.Color = Color.FromBytes(0x24, 0x30, 0x44));
            _description = ShellLayout.Text(Part("description", 0.6f, 0.85f), 30f);
            _icon = Part("icon", 0.3f, 0.58f).AddComponent<Image>(i => i.Color = Color.White);
            CollectButton = ShellLayout.Button(Part("collect-button", 0.08f, 0.22f), Color.FromBytes(0x2E, 0xB8, 0x72));
            CollectButton.Clicked += () => Collector?.CollectButtonClicked();
        }
        if ((BaseData as ReceiveMasteryRewardPopup)?.mastery is not { } mastery)
            return;
        var level = new LocalizedString("id_level", (mastery.currentLevel + 1).ToString(CultureInfo.InvariantCulture)).value;
        _description.Text = new LocalizedString("conclude_mastery", level);
        Collector = new MasteryCollector(mastery, GoBack);
        var picture = await mastery.prizeImage();
        if (picture != null && _icon != null)
            _icon.Sprite = picture;
    }

    private SceneObject Part(string name, float bottom, float top) => ShellLayout.Box(SceneObject, name, new Vector2(0.1f, bottom), new Vector2(0.9f, top));
}
