/*
 * Draws one player's secret role card from bound values and slides its body on a tap. Setters for
 * party, player count, minority list and leader id store their value and call UpdatePresenter,
 * which redraws everything, so they may arrive in any order. UpdatePresenter hands each minority
 * id to Token, which fills ally slots through the shared setupIndex. A tap runs OnClicked and then
 * Slide. The endless bounce and the slide move the same anchors, so Slide ends the bounce before
 * it starts.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// A player's private role card: the role's title and stamp, the texts in the party's colour and, for a member of
/// the minority party, the allies' tokens (the leader's marked in larger matches; in those the leader sees no
/// allies). The body hides behind a tab; a tap on the tab sends the stock tap actions and slides the body out or
/// back. Until the first opening on the device the body bounces gently as a hint.
/// </summary>
public class RoleDisplayWidget : ClickableWidget
{
    /// <summary>Whether no role card was opened yet on the device since the last card went away (one per device).</summary>
    private sealed class Hint
    {
        public bool openingForTheFirstTime = true;
    }

    public static bool openingForTheFirstTime
    {
        get => AppDevice.Current.Scoped<Hint>().openingForTheFirstTime;
        set => AppDevice.Current.Scoped<Hint>().openingForTheFirstTime = value;
    }

    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);

    // Template parts.
    public ClickableComponent? tabButton;
    public TextComponent? role;
    public TextComponent? callToAction;
    public TextComponent? roleDescription;
    public RectTransform? movingBody;
    public Image? roleIcon;
    public List<Sprite?> stamps = [];
    public Color liberalColor = ElectionTemplates.Liberal;
    public Color fascistColor = ElectionTemplates.Fascist;
    public Color morvathColor = ElectionTemplates.Leader;
    /// <summary>
    /// Used as an ease, this curve reaches the target halfway and returns to the start, so each
    /// loop ends where the next one begins and the bounce shows no jump.
    /// </summary>
    public Curve bounceCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public TextComponent? fascistAllies;
    public RectTransform? fascistsHolder;
    public List<TextComponent> nicknames = [];
    public List<SceneObject> titles = [];
    /// <summary>
    /// A slot can hold several images, and all of them get the same avatar.
    /// </summary>
    public List<NestedList<Image>> avatars = [];
    /// <summary>
    /// The length of this list sets how many ally slots there are. The parent of each tag is the
    /// slot's holder, which is what gets shown or hidden.
    /// </summary>
    public List<Image> tags = [];

    // Runtime state.
    public int totalPlayerCount;
    /// <summary>
    /// The next free ally slot during a redraw; back to 0 once the redraw is done.
    /// </summary>
    public int setupIndex;
    public string morvathId = string.Empty;
    public List<string> fascists = [];
    public bool isFascist;
    /// <summary>
    /// False while the body rests at anchors (0,0) to (1,1), true once it has slid one full height
    /// down.
    /// </summary>
    public bool isExpanded;
    public Sequence? expandSequence;
    public Sequence? bounceLoop;

    private LocalizedString? _roleTitle;

    public override ClickableComponent? clickableComponent => tabButton;

    /// <summary>The player whose card this is.</summary>
    public string Owner => creationHistory.GetFirstOf(CreationRule.OnePerPlayer) ?? string.Empty;

    [VisualField]
    public LocalizedString? RoleTitle
    {
        get => _roleTitle;
        set
        {
            // Kept because the title can be bound before the text part exists; OnEnteredScene
            // applies it then.
            _roleTitle = value;
            if (value != null)
                role?.SetText(value);
        }
    }

    [VisualField]
    public bool IsFascist
    {
        get => isFascist;
        set
        {
            isFascist = value;
            UpdatePresenter();
        }
    }

    [VisualField]
    public int TotalPlayerCount
    {
        get => totalPlayerCount;
        set
        {
            totalPlayerCount = value;
            UpdatePresenter();
        }
    }

    [VisualField]
    public List<string> Fascists
    {
        get => fascists;
        set
        {
            fascists = value ?? [];
            UpdatePresenter();
        }
    }

    [VisualField]
    public string MorvathId
    {
        get => morvathId;
        set
        {
            morvathId = value ?? string.Empty;
            UpdatePresenter();
        }
    }

    /// <summary>How many members the minority party has in a match of <paramref name="players"/>: 2 for 5 or 6, 3 for 7 or 8, 4 for 9 or 10.</summary>
    public static int MinorityCount(int players) => players - players / 2 - 1;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        role = callToAction = roleDescription = fascistAllies = null;
        movingBody = fascistsHolder = null;
        roleIcon = null;
        stamps = [];
        nicknames = [];
        titles = [];
        avatars = [];
        tags = [];
        totalPlayerCount = setupIndex = 0;
        morvathId = string.Empty;
        fascists = [];
        isFascist = isExpanded = false;
        expandSequence = bounceLoop = null;
        _roleTitle = null;
    }

    protected override void ForgetParts() => tabButton = null;

    protected override void BuildParts() => ElectionTemplates.BuildRoleCard(this);

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // Slots stay hidden until a complete minority list has been drawn.
        foreach (var tag in tags)
            tag.SceneObject.Parent?.SetActive(false);
        if (_roleTitle != null)
            role?.SetText(_roleTitle);
        StartBounce();
        UpdatePresenter();
    }

    private void StartBounce()
    {
        if (movingBody == null || !HasSceneObject)
            return;
        var body = movingBody;
        var sequence = new Sequence();
        // Both anchors drop by 0.05 together, so the body moves without changing its size.
        sequence.Append(body.TweenAnchorMin(new Vector2(0f, -0.05f), 1.2f).SetEase(bounceCurve));
        sequence.Join(body.TweenAnchorMax(new Vector2(1f, 0.95f), 1.2f).SetEase(bounceCurve));
        sequence.SetLoops(-1, LoopType.Restart);
        // The card bobs for the whole match: in steps, so a waiting table lets the window idle.
        sequence.SetSteps(0.2f);
        bounceLoop = TweenRunner.For(Loop).Play(sequence);
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        // The leader's id decides the stamp and the highlight, so nothing is drawn until it is
        // known.
        if (string.IsNullOrWhiteSpace(morvathId))
            return;
        var owner = Owner;
        var ownerIsLeader = string.Equals(owner, morvathId, StringComparison.Ordinal);
        if (roleIcon != null)
        {
            // The leader test comes first, so the leader gets stamp 2 whatever isFascist says.
            var stamp = ownerIsLeader ? 2 : isFascist ? 1 : 0;
            if (stamp < stamps.Count)
                roleIcon.Sprite = stamps[stamp];
        }
        callToAction?.SceneObject.SetActive(!isFascist);
        fascistsHolder?.SceneObject.SetActive(isFascist);
        fascistAllies?.SceneObject.SetActive(isFascist);
        var colour = isFascist ? fascistColor : liberalColor;
        roleDescription?.TintComponent(colour);
        role?.TintComponent(colour);
        if (!isFascist)
            return;
        var t = totalPlayerCount;
        // Waits for the whole list. With 7 players that is 7 - 3 - 1 = 3 ids, the owner's included
        // if listed. A shorter list leaves the slots as they are.
        if (fascists.Count < MinorityCount(t))
            return;
        // The slots are filled anew from the first: a slot of an earlier list holds no ally now.
        foreach (var tag in tags)
            tag.SceneObject.Parent?.SetActive(false);
        // Token advances setupIndex only for allies it places or has no slot for. With 7 players,
        // owner A and the list A, B, C, A is skipped, B takes slot 0 and C slot 1.
        foreach (var id in fascists)
            Token(id, owner, ownerIsLeader, t);
        setupIndex = 0;
        if (fascistsHolder != null)
            FireworksTemplates.Row(fascistsHolder.SceneObject);
    }

    private void Token(string id, string owner, bool ownerIsLeader, int t)
    {
        if (string.Equals(id, owner, StringComparison.Ordinal))
            return;
        // From 7 players on, the leader's own card names no allies; with 6 or fewer it does.
        if (t > 6 && ownerIsLeader)
            return;
        var slot = setupIndex;
        if (slot >= tags.Count)
        {
            // Once per redraw: the list is longer than the card's slots.
            if (slot == tags.Count)
                Tavlora.Engine.Diagnostics.Log.Warning("The role card has " + tags.Count + " ally slots; allies from " + id + " on are not shown");
            // Counting on past the last slot keeps the warning to one. With 3 slots the fourth
            // ally arrives at slot 3 and is logged, the fifth at slot 4 and is not.
            setupIndex++;
            return;
        }
        // In matches of 6 or fewer the leader's token looks like any other ally's.
        var highlighted = string.Equals(id, morvathId, StringComparison.Ordinal) && t > 6;
        if (slot < nicknames.Count)
        {
            var label = nicknames[slot];
            // The id stands in when no nickname is known.
            label.SetTextNotLocalized(GameController.GetNickname(id) ?? id);
            label.TintComponent(highlighted ? White : Black);
        }
        if (slot < avatars.Count && avatars[slot].list != null && AppAssets.HasInstance)
        {
            var sprite = AppAssets.Instance.GetSpriteFromName(GameController.GetPlayerAvatar(id));
            foreach (var image in avatars[slot].list)
                image.Sprite = sprite;
        }
        if (slot < titles.Count)
            titles[slot].SetActive(highlighted);
        var tag = tags[slot];
        var holder = tag.SceneObject.Parent;
        if (highlighted)
        {
            tag.Color = morvathColor;
            // Moves the leader's token behind its siblings in order. Slots are found through the
            // tags list, so their numbering does not change.
            holder?.SetAsLastSibling();
        }
        holder?.SetActive(true);
        setupIndex++;
    }

    public override void OnClicked()
    {
        base.OnClicked();
        Slide().LogAndForget();
    }

    private async Task Slide()
    {
        if (openingForTheFirstTime)
        {
            // Held in a local so that the wait below watches this very sequence, even if the field
            // changes meanwhile.
            var bounce = bounceLoop;
            bounce?.Kill(complete: true);
            // The slide must not start while the bounce still writes the same anchors.
            if (bounce != null && HasSceneObject)
                await Awaitables.WaitUntil(() => bounce.IsKilled, loop: Loop);
            openingForTheFirstTime = false;
        }
        // The card may have been destroyed during the wait.
        if (movingBody == null || IsDestroyed)
            return;
        expandSequence?.Kill();
        var body = movingBody;
        // The target is the opposite of the current state: full frame if the body is down,
        // otherwise one height lower.
        var (min, max) = isExpanded ? (Vector2.Zero, Vector2.One) : (new Vector2(0f, -1f), new Vector2(1f, 0f));
        var sequence = new Sequence();
        sequence.Append(body.TweenAnchorMin(min, 0.35f).SetEase(Ease.OutBack));
        sequence.Join(body.TweenAnchorMax(max, 0.35f).SetEase(Ease.OutBack));
        // Flips only when a slide runs to its end. A tap during a slide replaces the sequence and
        // heads for the same target again.
        sequence.OnComplete(() => isExpanded = !isExpanded);
        expandSequence = TweenRunner.For(Loop).Play(sequence);
    }

    public override void Show()
    {
        base.Show();
        // Another card on the device may have been opened meanwhile, so the hint is checked again
        // whenever this card or the table comes into view.
        StopHintAfterFirstOpening();
    }

    public override void TableBecameVisible()
    {
        StopHintAfterFirstOpening();
        base.TableBecameVisible();
    }

    private void StopHintAfterFirstOpening()
    {
        if (!openingForTheFirstTime)
            bounceLoop?.Kill(complete: true);
    }

    protected override void OnDestroy()
    {
        expandSequence?.Kill();
        bounceLoop?.Kill();
        // Resets the hint for the device, so cards made after this one bounce until one of them is
        // opened.
        openingForTheFirstTime = true;
        base.OnDestroy();
    }
}
