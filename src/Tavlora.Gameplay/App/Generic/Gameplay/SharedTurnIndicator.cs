using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The shared-device turn indicator of the game screen: a strip at the top of the phone naming, in capitals, the
/// player who holds the shared phone now; shown only while the phone is shared.
/// </summary>
public sealed class SharedTurnIndicator : Behaviour
{
    /// <summary>The label the name is shown on.</summary>
    public CanvasText? textComponent;

    /// <summary>The text; its one argument is the holder's nickname.</summary>
    public LocalizedString text = new("player_turn");

    private SharedDeviceService? _sharing;

    /// <summary>The indicator's object under the game screen: a plate across the top with its label.</summary>
    public static SharedTurnIndicator Build(SceneObject parent)
    {
        var holder = ShellLayout.Box(parent, "shared-turn-indicator", new Vector2(0.15f, 0.9f), new Vector2(0.85f, 0.97f));
        holder.AddComponent<Image>(i => { i.Color = AppColor.GetColor(AppColorsEnum.darkBlue); i.CornerRadius = 16f; i.RaycastTarget = false; });
        var label = ShellLayout.Text(ShellLayout.Box(holder, "label", Vector2.Zero, Vector2.One), 22f);
        label.Color = Color.White;
        var indicator = holder.AddComponent<SharedTurnIndicator>(i => i.textComponent = label);
        holder.SetActive(false);
        return indicator;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _sharing = SharedDeviceService.Instance;
        _sharing.OnChangedPlayer.subscribe += UpdateText;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_sharing != null)
            _sharing.OnChangedPlayer.subscribe -= UpdateText;
        base.OnDestroy();
    }

    /// <summary>Shows or hides the indicator, then names the holder.</summary>
    public void Setup(bool setActive)
    {
        SceneObject.SetActive(setActive);
        UpdateText();
    }

    /// <summary>The holder's nickname in the text, in capitals.</summary>
    public void UpdateText()
    {
        text = new LocalizedString(text.key, GameController.GetNickname(SharedDeviceService.Instance.HoldingDevicePlayerId) ?? string.Empty);
        if (textComponent != null)
            textComponent.Text = text.ToUpper(onlyFirstLetter: false);
    }
}
