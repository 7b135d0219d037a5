/*
 * Turns the values the rules bind to the header into pictures and text. Each property setter
 * stores its value, then drives an animation or a text change from it. Both policy counts share
 * fadeTween and all tracker steps share scaleTween, so starting a new animation first completes
 * the running one of the same kind. The power message depends on two values: powerIndex picks the
 * list, and the message index passed to PowerMessage picks the entry.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// The board's header: the enacted policies of both parties (the newest fading in with a burst), the election
/// tracker's steps, the message of the power the next minority policy brings, and the cards left in the deck.
/// </summary>
public class PoliciesHeaderWidget : WidgetPresenter
{
    // Template parts.
    public List<Image> liberalIcons = [];
    public List<Image> fascistIcons = [];
    public List<Image> electionTrackerIcons = [];
    /// <summary>
    /// One list of messages per power index: index 1 reads the first list, index 2 the second.
    /// </summary>
    public List<NestedList<string>> powerMessages = [];
    public TextComponent? powerText;
    public TextComponent? cardsAmount;
    public VisualEffect? fascistPowerIcon;
    public VisualEffect? liberalPowerIcon;

    // Runtime state.
    public int cardAmount = 17;
    public int electionTracker;
    public int powerIndex;
    public int liberalPolicies;
    public int fascistPolicies;
    /// <summary>
    /// The running policy fade, shared by both parties; null once it has played to its end.
    /// </summary>
    public Sequence? fadeTween;
    public Sequence? scaleTween;

    [VisualField]
    public int LiberalPolicies
    {
        get => liberalPolicies;
        set
        {
            liberalPolicies = value;
            PolicyAnimation(liberalPolicies, liberalIcons, liberalPowerIcon);
        }
    }

    [VisualField]
    public int FascistPolicies
    {
        get => fascistPolicies;
        set
        {
            fascistPolicies = value;
            PolicyAnimation(fascistPolicies, fascistIcons, fascistPowerIcon);
            // The minority's count doubles as the message index, so the text moves on with every
            // policy set here. The majority's count leaves it alone.
            PowerMessage(fascistPolicies);
        }
    }

    [VisualField]
    public int ElectionTracker
    {
        get => electionTracker;
        set
        {
            electionTracker = value;
            TrackerAnimation(value);
        }
    }

    [VisualField]
    public int PowerIndex
    {
        get => powerIndex;
        set
        {
            powerIndex = value;
            // A new index shows message 0 of its list; the next set of FascistPolicies replaces it
            // with the message for that count.
            PowerMessage(0);
        }
    }

    [VisualField]
    public int CardsAmount
    {
        get => cardAmount;
        set
        {
            // Zero and negative counts are ignored: both the stored amount and the text keep their
            // last value.
            if (value < 1)
                return;
            cardAmount = value;
            cardsAmount?.SetTextNotLocalized("x" + value.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        liberalIcons = [];
        fascistIcons = [];
        electionTrackerIcons = [];
        // OnEnteredScene builds the parts only while powerText is null, so clearing it here is
        // what makes a new instance build its own.
        powerText = cardsAmount = null;
        fascistPowerIcon = liberalPowerIcon = null;
        cardAmount = 17;
        electionTracker = powerIndex = liberalPolicies = fascistPolicies = 0;
        fadeTween = scaleTween = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (powerText == null)
            ElectionTemplates.BuildHeader(this);
    }

    private void PolicyAnimation(int count, List<Image> icons, VisualEffect? effect)
    {
        if (count < 1)
            return;
        if (count > icons.Count)
        {
            Log.Warning("The policies header has no icon for policy " + count);
            return;
        }
        // Counts start at 1 and icons at 0. For count 3, icons 0 and 1 turn opaque at once and
        // icon 2 fades in after two seconds.
        var icon = icons[count - 1];
        // Every policy but the newest shows at once: a fade cut short by a later change, or counts bound to a
        // widget made mid-match, would otherwise leave enacted policies unseen.
        fadeTween?.Kill(complete: true);
        for (var i = 0; i < count - 1; i++)
            icons[i].Color = icons[i].Color.WithAlpha(1f);
        var sequence = new Sequence();
        sequence.AppendInterval(2f);
        sequence.Append(icon.TweenAlpha(1f, 0.25f).SetEase(Ease.OutCubic));
        sequence.AppendCallback(() =>
        {
            // The callback runs 2.25 seconds after the count was set, and the effect may be gone
            // by then.
            if (effect == null || effect.IsDestroyed)
                return;
            // One effect serves all icons of a party, so it moves to the newest icon before
            // playing. It is switched off again a second later.
            effect.Transform.Position = icon.Transform.Position;
            effect.SceneObject.SetActive(true);
            effect.Play();
        });
        sequence.AppendInterval(1f);
        sequence.OnComplete(() =>
        {
            if (effect is { IsDestroyed: false })
                effect.SceneObject.SetActive(false);
            fadeTween = null;
        });
        fadeTween = Play(sequence);
    }

    private void TrackerAnimation(int value)
    {
        // Below 1 the tracker resets. Each ScaleStep call completes the one before it, so the
        // later icons jump to zero at once and only icon 0, handled last, is seen shrinking.
        if (value < 1)
        {
            for (var i = electionTrackerIcons.Count - 1; i >= 0; i--)
                ScaleStep(electionTrackerIcons[i], 0f);
            return;
        }
        if (value > electionTrackerIcons.Count)
        {
            Log.Warning("The policies header has no tracker step " + value);
            return;
        }
        ScaleStep(electionTrackerIcons[value - 1], 1f);
    }

    private void ScaleStep(Image icon, float target)
    {
        scaleTween?.Kill(complete: true);
        var sequence = new Sequence();
        sequence.AppendInterval(2f);
        sequence.Append(icon.Transform.TweenScale(new System.Numerics.Vector3(target, target, target), 0.25f).SetEase(Ease.OutCubic));
        scaleTween = Play(sequence);
    }

    /// <summary>The power message for message index <paramref name="message"/> under the stored power index.</summary>
    public void PowerMessage(int message)
    {
        // Power index 0, the value before any is set, falls back to the first list, as index 1
        // does.
        var table = Math.Max(powerIndex - 1, 0);
        if (table >= powerMessages.Count)
        {
            Log.Warning("The policies header has no power messages for power index " + powerIndex);
            return;
        }
        var list = powerMessages[table].list;
        // A missing or empty list means there is no message to show: the old text stays and
        // nothing is logged.
        if (list is not { Count: > 0 })
            return;
        // The low messages of powers 1 and 2 share one entry. Power 1 with messages 0 to 2 gives
        // entry 2, power 2 with 0 or 1 gives entry 1, and power 2 with message 3 gives entry 3.
        // Other powers use the message index as it is.
        var entry = MessageEntry(powerIndex, message);
        if (entry < 0 || entry >= list.Count)
        {
            Log.Warning("The power messages of power index " + powerIndex + " have no entry " + entry);
            return;
        }
        powerText?.SetText(new LocalizedString(list[entry]));
    }

    /// <summary>The entry shown for power index <paramref name="power"/> and message index <paramref name="message"/>.</summary>
    public static int MessageEntry(int power, int message) =>
        power == 1 && message <= 2 ? 2 : power == 2 && message <= 1 ? 1 : message;

    /// <summary>
    /// Without a scene object the sequence is returned without being played, so the fields can be
    /// assigned either way.
    /// </summary>
    private Sequence Play(Sequence sequence) => HasSceneObject ? TweenRunner.For(Loop).Play(sequence) : sequence;

    protected override void OnDestroy()
    {
        // Killed without completing, since the icons need no final state when the widget goes
        // away.
        fadeTween?.Kill();
        scaleTween?.Kill();
        fadeTween = scaleTween = null;
        base.OnDestroy();
    }
}
