using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// A player's name and avatar, lit (state 1) while the rules wait for that player for one of its actions and dim
/// (state 0) otherwise: frame, avatar tint, name colours and the extra effects follow the state.
/// </summary>
public class HanabiPlayerNameWidget : WidgetPresenter
{
    /// <summary>The dim and the lit avatar tints.</summary>
    public static readonly Color Dim = new(0.5f, 0.5f, 0.5f, 1f);

    public TextComponent? playerName;
    public Image? playerAvatar;
    public Image? frameHolder;

    /// <summary>The frame by state: 0 idle, 1 waited for.</summary>
    public List<Sprite?> frames = [];

    /// <summary>The name's colours by state.</summary>
    public List<StateColors> stateColors = [];

    public List<SceneObject> additionalVisualEffects = [];

    public string playerId = string.Empty;
    private RpcListener[]? _actions;

    /// <summary>The state last shown: 1 while the player is waited for.</summary>
    public int state { get; private set; }

    public override bool listensToActions => true;

    public override float contentAspect => 3.2f;

    /// <summary>The player shown: its avatar and its nickname as typed.</summary>
    [VisualField]
    public string PlayerId
    {
        get => playerId;
        set
        {
            playerId = value ?? string.Empty;
            ShowPlayer();
            // A player given after the first turn update is lit at once when it is waited for.
            if (turnListener != null)
                OnUpdateListener();
        }
    }

    /// <summary>The actions whose wait lights the widget; none (or an empty list): any wait for the player.</summary>
    [VisualField]
    public RpcListener[]? Actions
    {
        get => _actions;
        set => _actions = value is { Length: > 0 } ? value : null;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playerName = null;
        playerAvatar = frameHolder = null;
        additionalVisualEffects = [];
        playerId = string.Empty;
        _actions = null;
        state = 0;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.NeedsParts(this, playerName))
            return;
        frameHolder = FireworksTemplates.Picture(SceneObject, "Frame", Color.White, Vector2.Zero, Vector2.One);
        playerAvatar = FireworksTemplates.Picture(SceneObject, "Avatar", Color.White, new Vector2(0.04f, 0.12f), new Vector2(0.28f, 0.88f));
        playerName = FireworksTemplates.Text(SceneObject, "Name", new Vector2(0.3f, 0f), new Vector2(0.98f, 1f));
        var glow = FireworksTemplates.Picture(SceneObject, "Glow", FireworksTemplates.Lit with { A = 0.35f }, new Vector2(-0.03f, -0.1f), new Vector2(1.03f, 1.1f));
        glow.SceneObject.Transform.SetAsFirstSibling();
        additionalVisualEffects.Add(glow.SceneObject);
        if (frames.Count == 0)
            frames.AddRange([FireworksTemplates.Plate(FireworksTemplates.NameIdle), FireworksTemplates.Plate(FireworksTemplates.NameLit)]);
        if (stateColors.Count == 0)
            stateColors.AddRange([new StateColors(new Color(0.75f, 0.75f, 0.8f, 1f), new Color(0f, 0f, 0f, 0.5f)), new StateColors(Color.White, new Color(0.4f, 0.2f, 0f, 0.8f))]);
        ShowPlayer();
        Apply();
    }

    /// <summary>After the base, the state from the wait for the widget's player; a widget with no player keeps its look.</summary>
    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        if (playerId.Length == 0)
            return;
        state = isWaitingForWidgetScope(_actions?.Select(a => a.actionId)) ? 1 : 0;
        Apply();
    }

    private void ShowPlayer()
    {
        if (playerId.Length == 0)
            return;
        var player = block?.Controller?.GetPlayer(playerId);
        if (playerAvatar != null)
            playerAvatar.Sprite = player?.GetAvatarSprite();
        playerName?.SetTextNotLocalized(player?.nickname ?? Core.GameBox.Runtime.GameController.GetNickname(playerId) ?? playerId);
    }

    private void Apply()
    {
        foreach (var effect in additionalVisualEffects)
            effect.SetActive(state == 1);
        if (frameHolder != null && state < frames.Count)
            frameHolder.Sprite = frames[state];
        if (playerAvatar != null)
            playerAvatar.Color = state == 1 ? Color.White : Dim;
        if (playerName != null && state < stateColors.Count)
        {
            playerName.TintComponent(stateColors[state].textColor);
            playerName.textStyle.underlayColor = stateColors[state].underlayColor;
            playerName.UpdateOnNextFrame();
        }
    }

    /// <summary>The name's colour and its underlay's in one state.</summary>
    public readonly record struct StateColors(Color textColor, Color underlayColor);
}
