using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// The sticker offer: three stickers shown by <see cref="DisplayOptions"/>; picking one sends "SwapSticker" with its
/// 1-based position and id, and hides the popup. An offer made while a served burger is still on this device's
/// screen shows once that burger's screen has ended, so the popup never covers its feedback.
/// </summary>
public class ChangeStickerPopup : PopupWidgetPresenter
{
    public const string kSwap = "SwapSticker";
    public const string kDisplayOptions = nameof(DisplayOptions);

    public List<StickerButton> stickerOptions = [];
    public string removedSticker = "";
    public int selectedStickerPosition;

    /// <summary>An offer waits for the commit screen to end.</summary>
    public bool showPending;

    private bool _wired;
    private readonly List<StickerButton> _listened = [];

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        stickerOptions = [];
        removedSticker = "";
        selectedStickerPosition = 0;
        showPending = false;
        _wired = false;
        _listened.Clear();
    }

    public override void SetupRequiredComponents()
    {
        if (IsInScene && stickerOptions.Count == 0)
            BuildParts();
        base.SetupRequiredComponents();
        if (_wired)
            return;
        _wired = true;
        foreach (var option in stickerOptions)
        {
            option.OnStickerSelected.subscribe += SelectSticker;
            _listened.Add(option);
        }
    }

    // The least template: a panel with a title and the three options side by side.
    private void BuildParts()
    {
        var root = SceneObject;
        root.AddComponent<Canvas>();
        var canvas = root.AddComponent<LocalCanvas>();
        canvas.InitializeCanvas();
        canvas.sortingLayerName = "HUD";
        var panel = FireworksTemplates.Picture(root, "Panel", FireworksTemplates.Panel, new Vector2(0.05f, 0.38f), new Vector2(0.95f, 0.62f));
        FireworksTemplates.Text(panel.SceneObject, "Title", new Vector2(0.05f, 0.72f), new Vector2(0.95f, 0.95f)).SetText(new Tavlora.Core.App.Generic.Core.App.LocalizedString("bb_sticker_choose"));
        var holder = CreateObject("Options", this);
        if (holder.Rect is { } rect)
        {
            rect.SceneObject.SetParent(panel.SceneObject, worldPositionStays: false);
            rect.Stretch();
            rect.AnchorMin = new Vector2(0.05f, 0.08f);
            rect.AnchorMax = new Vector2(0.95f, 0.7f);
        }
        for (var i = 0; i < 3; i++)
        {
            var option = new StickerButton { name = "Option" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) };
            option.SetParent(holder);
            option.block = block;
            option.creationHistory = creationHistory.Copy();
            option.ignoreBase = true;
            if (option.Rect is { } at)
            {
                at.Stretch();
                at.AnchorMin = new Vector2(i / 3f + 0.08f, 0f);
                at.AnchorMax = new Vector2((i + 1) / 3f - 0.08f, 1f);
            }
            stickerOptions.Add(option);
        }
    }

    /// <summary>Shows the popup with the three ids in order.</summary>
    [VisualAction]
    public void DisplayOptions(string stickerOne, string stickerTwo, string stickerThree)
    {
        string[] ids = [stickerOne, stickerTwo, stickerThree];
        for (var i = 0; i < stickerOptions.Count && i < ids.Length; i++)
            stickerOptions[i].SetupSticker(ids[i]);
        _waitForCommit?.Kill();
        _waitForCommit = null;
        showPending = CommitShowing();
        if (!showPending)
        {
            Show();
            return;
        }
        // A hidden popup gets no frames: a looping pause looks again every tenth of a second.
        var wait = Tavlora.Engine.Tweens.TweenRunner.Main.Sequence();
        wait.SetTarget(this);
        wait.AppendInterval(0.1f);
        wait.AppendCallback(ShowWhenCommitEnded);
        wait.SetLoops(-1);
        _waitForCommit = wait;
    }

    private Tavlora.Engine.Tweens.Sequence? _waitForCommit;

    private void ShowWhenCommitEnded()
    {
        if (!showPending || CommitShowing())
            return;
        showPending = false;
        _waitForCommit?.Kill();
        _waitForCommit = null;
        Show();
    }

    private bool CommitShowing() => block?.Controller is { } match
        && (AnimationsUtils.Presenters(match)?.Values.Any(a => a is RUV_PileCommit { isDestroyed: false, completed: false }) ?? false);



    /// <summary>An option was picked: its position and id go out as "SwapSticker", and the popup hides.</summary>
    public void SelectSticker(StickerButton sticker)
    {
        selectedStickerPosition = stickerOptions.IndexOf(sticker) + 1;
        removedSticker = sticker.currentSticker;
        this.TriggerActionRpc(kSwap);
        showPending = false;
        _waitForCommit?.Kill();
        _waitForCommit = null;
        Hide();
    }

    /// <summary>The payload of "SwapSticker": the owner, the picked position (1 to 3) and its id.</summary>
    [PlayerAction(kSwap)]
    public ValueAndLabelRpcData SwapSticker() =>
        new(ClickableWidget.FirstIdOf(creationHistory, CreationRule.OnePerPlayer), string.Empty, selectedStickerPosition, removedSticker);

    protected override void OnDestroy()
    {
        foreach (var option in _listened)
            option.OnStickerSelected.subscribe -= SelectSticker;
        _listened.Clear();
        _waitForCommit?.Kill();
        _waitForCommit = null;
        base.OnDestroy();
    }
}
