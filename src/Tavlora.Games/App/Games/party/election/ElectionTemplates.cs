/*
 * Builds the election views' object trees in code. Each public builder takes one view, creates its
 * children under the view's own SceneObject through FireworksTemplates, and stores the parts in
 * the fields the view works with later. The builders do not check for earlier work, so the caller
 * must: ElectionPollsWidget, for instance, calls BuildPolls only while its neutralContainer is
 * null. Positions are pairs of lower-left and upper-right corners in shares of the parent, with y
 * growing upwards. The private helpers make the pieces that several builders or calls have in
 * common.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// The election game's templates as code: the parts its views name, made when a copy first joins a scene, and the
/// colours a test can look for.
/// </summary>
public static class ElectionTemplates
{
    public static readonly Color Felt = Color.FromBytes(40, 36, 52);
    public static readonly Color Liberal = Color.FromBytes(60, 120, 216);
    public static readonly Color Fascist = Color.FromBytes(216, 69, 47);
    public static readonly Color Leader = Color.FromBytes(240, 180, 40);
    public static readonly Color ButtonPlate = Color.FromBytes(70, 70, 110);
    public static readonly Color DeadMark = Color.FromBytes(20, 20, 20, 200);
    /// <summary>
    /// Alpha 240 of 255 lets about 6% of what lies behind show through.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(28, 28, 44, 240);
    public static readonly Color Parchment = Color.FromBytes(240, 230, 205);
    public static readonly Color Tab = Color.FromBytes(150, 110, 60);
    /// <summary>
    /// Colours both the yes bar and the plate a card gets when its player votes yes, so the two
    /// match; No does the same for the other side.
    /// </summary>
    public static readonly Color Yes = Color.FromBytes(70, 170, 90);
    public static readonly Color No = Color.FromBytes(200, 60, 60);
    public static readonly Color Slot = Color.FromBytes(20, 20, 30, 160);
    public static readonly Color TagColour = Color.FromBytes(90, 70, 70);

    /// <summary>The stamps: the majority's, the minority's and the leader's.</summary>
    public static readonly Color[] StampColours = [Color.FromBytes(30, 90, 200), Color.FromBytes(170, 30, 30), Color.FromBytes(30, 30, 30)];

    /// <summary>The largest number of allies a card shows: the minority of ten less its owner.</summary>
    public const int AllySlots = 3;

    /// <summary>The keys of the power messages: entry M says what the minority policy after M of them brings.</summary>
    public static readonly string[] PowerKeys =
        ["election_power_none", "election_power_none", "election_power_none", "election_power_execution", "election_power_execution", "election_power_last", "election_power_none"];

    public static void BuildSelect(PlayerSelectWidget widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Panel", Panel, Vector2.Zero, Vector2.One);
        FireworksTemplates.Text(root, "Title", new Vector2(0.05f, 0.88f), new Vector2(0.95f, 0.98f)).SetText(new LocalizedString("election_select_title"));
        widget.playersContainer = FireworksTemplates.Box(root, "Players", new Vector2(0.05f, 0.03f), new Vector2(0.95f, 0.86f));
    }

    /// <summary>
    /// Sets neutralContainer, which the widget tests to learn whether it is already built. Without
    /// that assignment every entry into a scene would build another set of parts.
    /// </summary>
    public static void BuildPolls(ElectionPollsWidget widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Panel", Panel, Vector2.Zero, Vector2.One);
        widget.positiveHeader = FireworksTemplates.Text(root, "YesHeader", new Vector2(0.02f, 0.86f), new Vector2(0.3f, 1f));
        widget.negativeHeader = FireworksTemplates.Text(root, "NoHeader", new Vector2(0.7f, 0.86f), new Vector2(0.98f, 1f));
        // The bars start meeting at 0.5. The widget moves only the yes bar's right edge and the no
        // bar's left edge, so the outer ends stay put. With two yes and one no, the right edge
        // goes to 2/3 and the left edge to 1 - 1/3, and they meet again.
        widget.positiveProgress = (RectTransform)FireworksTemplates.Picture(root, "YesBar", Yes, new Vector2(0f, 0.72f), new Vector2(0.5f, 0.84f)).Transform;
        widget.negativeProgress = (RectTransform)FireworksTemplates.Picture(root, "NoBar", No, new Vector2(0.5f, 0.72f), new Vector2(1f, 0.84f)).Transform;
        // The rows start empty. The yes and no rows lie side by side above the full-width neutral
        // row, and the widget moves its cards between them by changing their parent.
        widget.positiveVotesContainer = Rect(FireworksTemplates.Box(root, "YesVotes", new Vector2(0.01f, 0.37f), new Vector2(0.49f, 0.7f)));
        widget.negativeVotesContainer = Rect(FireworksTemplates.Box(root, "NoVotes", new Vector2(0.51f, 0.37f), new Vector2(0.99f, 0.7f)));
        widget.neutralContainer = Rect(FireworksTemplates.Box(root, "NotYet", new Vector2(0.01f, 0.02f), new Vector2(0.99f, 0.35f)));
        // The order matters: OnListChange takes element 0 for a yes voter and element 1 for a no
        // voter.
        widget.voteSprites = [FireworksTemplates.Plate(Yes), FireworksTemplates.Plate(No)];
    }

    public static void BuildRoleCard(RoleDisplayWidget widget)
    {
        var root = widget.SceneObject;
        // All parts, the tab included, hang under this one box, so moving movingBody carries the
        // whole card while the widget's root stays in place.
        var body = FireworksTemplates.Box(root, "Body", Vector2.Zero, Vector2.One);
        widget.movingBody = Rect(body);
        FireworksTemplates.Picture(body, "Card", Parchment, Vector2.Zero, Vector2.One);
        // The tab hangs from the card's left half, clear of the shell's chat button at the top line's middle.
        widget.tabButton = FireworksTemplates.Button(body, "Tab", Tab, new Vector2(0.05f, -0.16f), new Vector2(0.45f, 0f), "election_role_tab");
        widget.roleIcon = FireworksTemplates.Picture(body, "Stamp", Color.White, new Vector2(0.03f, 0.6f), new Vector2(0.25f, 0.97f));
        // Keeps the order of StampColours, so an index means the same side in both.
        widget.stamps = [.. StampColours.Select(c => (Sprite?)FireworksTemplates.Plate(c))];
        widget.role = Dark(FireworksTemplates.Text(body, "Role", new Vector2(0.28f, 0.8f), new Vector2(0.98f, 0.97f)));
        widget.roleDescription = Dark(FireworksTemplates.Text(body, "Description", new Vector2(0.28f, 0.61f), new Vector2(0.98f, 0.79f)));
        widget.roleDescription.SetText(new LocalizedString("election_role_description"));
        widget.callToAction = Dark(FireworksTemplates.Text(body, "CallToAction", new Vector2(0.03f, 0.2f), new Vector2(0.97f, 0.55f)));
        widget.callToAction.SetText(new LocalizedString("election_call_to_action"));
        widget.fascistAllies = Dark(FireworksTemplates.Text(body, "AlliesHeading", new Vector2(0.03f, 0.46f), new Vector2(0.97f, 0.58f)));
        widget.fascistAllies.SetText(new LocalizedString("election_allies"));
        // The allies stand clear of the card's lowest twentieth, which the bob shows below the top of the screen while the card is up.
        var holder = FireworksTemplates.Box(body, "Allies", new Vector2(0.03f, 0.08f), new Vector2(0.97f, 0.44f));
        widget.fascistsHolder = Rect(holder);
        // Each pass adds one entry to tags, avatars, nicknames and titles, so index i stands for
        // the same ally in all four. Skipping one of them for a slot would shift the later
        // entries.
        for (var i = 0; i < AllySlots; i++)
        {
            // Every slot is made as large as the holder, so the slots lie on top of each other
            // until they are laid out as a row.
            var slot = FireworksTemplates.Box(holder, "Ally" + i, Vector2.Zero, Vector2.One);
            widget.tags.Add(FireworksTemplates.Picture(slot, "Tag", TagColour, Vector2.Zero, Vector2.One));
            widget.avatars.Add(new NestedList<Image> { list = [FireworksTemplates.Picture(slot, "Avatar", Color.White, new Vector2(0.25f, 0.36f), new Vector2(0.75f, 0.95f))] });
            // Left out of Dark, unlike the card's other texts: the name lies on the dark tag and
            // not on the parchment.
            widget.nicknames.Add(FireworksTemplates.Text(slot, "Name", new Vector2(0f, 0f), new Vector2(1f, 0.34f)));
            var title = FireworksTemplates.Picture(slot, "Title", Leader, new Vector2(0.78f, 0.72f), new Vector2(0.98f, 0.98f)).SceneObject;
            // The mark starts hidden, so an ally shows it only once its object is switched on.
            title.SetActive(false);
            widget.titles.Add(title);
        }
    }

    public static void BuildHeader(PoliciesHeaderWidget widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Panel", Panel, Vector2.Zero, Vector2.One);
        // Five slots share a width of 0.54 and the six below share 0.65, about 0.108 each, so the
        // icons of both rows come out nearly equally wide.
        widget.liberalIcons = Icons(root, "Majority", 5, Liberal, new Vector2(0.01f, 0.53f), new Vector2(0.55f, 0.97f));
        widget.fascistIcons = Icons(root, "Minority", 6, Fascist, new Vector2(0.01f, 0.03f), new Vector2(0.66f, 0.47f));
        var tracker = FireworksTemplates.Box(root, "Tracker", new Vector2(0.58f, 0.53f), new Vector2(0.84f, 0.97f));
        for (var i = 0; i < 3; i++)
        {
            var step = FireworksTemplates.Box(tracker, "Step" + i, Vector2.Zero, Vector2.One);
            FireworksTemplates.Picture(step, "Ring", Slot, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f));
            var icon = FireworksTemplates.Picture(step, "Mark", Leader, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f));
            // The mark stays active but has no size, so only the ring is seen until its scale is
            // raised.
            icon.Transform.LocalScale = Vector3.Zero;
            widget.electionTrackerIcons.Add(icon);
        }
        // Called after the loop because the row has to be laid out with all three steps present.
        FireworksTemplates.Row(tracker);
        widget.cardsAmount = FireworksTemplates.Text(root, "Cards", new Vector2(0.86f, 0.53f), new Vector2(0.99f, 0.97f));
        widget.cardsAmount.SetTextNotLocalized("x17");
        widget.powerText = FireworksTemplates.Text(root, "Power", new Vector2(0.68f, 0.03f), new Vector2(0.99f, 0.47f));
        // Each of the three lists gets its own copy of the keys, so changing one leaves PowerKeys
        // and the others alone. The seven entries cover counts 0 to 6, matching the six minority
        // icons.
        widget.powerMessages = [.. Enumerable.Range(0, 3).Select(_ => new NestedList<string> { list = [.. PowerKeys] })];
        widget.liberalPowerIcon = Effect(root, "MajorityBurst", Liberal);
        widget.fascistPowerIcon = Effect(root, "MinorityBurst", Fascist);
    }

    public static void BuildCandidates(CandidatesDisplayWidget widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Panel", Panel, Vector2.Zero, Vector2.One);
        // The same size as the figure but 0.01 further right and 0.02 lower, and made before it so
        // that the figure lies on top. The chancellor's pair keeps the same offset, so move shadow
        // and figure together.
        widget.presidentShadow = FireworksTemplates.Picture(root, "PresidentShadow", Color.FromBytes(0, 0, 0, 120), new Vector2(0.05f, 0.3f), new Vector2(0.22f, 0.95f));
        widget.presidentChar = FireworksTemplates.Picture(root, "President", Color.White, new Vector2(0.04f, 0.32f), new Vector2(0.21f, 0.97f));
        widget.presidentName = FireworksTemplates.Text(root, "PresidentName", new Vector2(0f, 0f), new Vector2(0.45f, 0.3f));
        widget.chancellorShadow = FireworksTemplates.Picture(root, "ChancellorShadow", Color.FromBytes(0, 0, 0, 120), new Vector2(0.79f, 0.3f), new Vector2(0.96f, 0.95f));
        widget.chancellorChar = FireworksTemplates.Picture(root, "Chancellor", Color.White, new Vector2(0.78f, 0.32f), new Vector2(0.95f, 0.97f));
        widget.chancellorName = FireworksTemplates.Text(root, "ChancellorName", new Vector2(0.55f, 0f), new Vector2(1f, 0.3f));
        widget.prompt = FireworksTemplates.Text(root, "Prompt", new Vector2(0.25f, 0.35f), new Vector2(0.75f, 0.95f));
        widget.prompt.SetText(new LocalizedString("election_candidates"));
    }

    public static void BuildCarousel(DrovanicCarouselWidget widget)
    {
        var root = widget.SceneObject;
        widget.icognitoSprite = FireworksTemplates.Plate(Color.FromBytes(90, 90, 100));
        widget.subtitle = FireworksTemplates.Text(root, "Subtitle", new Vector2(0.1f, 0.82f), new Vector2(0.9f, 1f));
        // The slots span 0.12 to 0.44 and 0.56 to 0.88, mirrored about the middle. The president
        // comes first, so index 0 is the president and 1 the chancellor in both lists.
        foreach (var (name, from) in new[] { ("President", 0.12f), ("Chancellor", 0.56f) })
        {
            var slot = FireworksTemplates.Box(root, name + "Slot", new Vector2(from, 0.02f), new Vector2(from + 0.32f, 0.8f));
            widget.avatarImages.Add(FireworksTemplates.Picture(slot, "Avatar", Color.White, new Vector2(0.25f, 0.3f), new Vector2(0.75f, 1f)));
            widget.playerNames.Add(FireworksTemplates.Text(slot, "Name", Vector2.Zero, new Vector2(1f, 0.28f)));
        }
    }

    /// <summary>The map: a dark ground and twelve faint pieces in a 4 by 3 grid.</summary>
    public static void BuildMap(DrovanicBackgroundController background)
    {
        var root = background.SceneObject;
        FireworksTemplates.Picture(root, "Ground", Felt, Vector2.Zero, Vector2.One);
        for (var i = 0; i < 12; i++)
        {
            // Counts along a row of four, then up. Piece 5 gives column 1, row 1 and spans about
            // (0.26, 0.34) to (0.49, 0.65), which leaves a narrow gap to its neighbours.
            var (col, row) = (i % 4, i / 4);
            var min = new Vector2(col / 4f + 0.01f, row / 3f + 0.01f);
            background.MapPieces.Add(FireworksTemplates.Picture(root, "Piece" + i, Color.FromBytes(255, 255, 255, 14), min, min + new Vector2(0.23f, 0.31f)));
        }
    }

    public static void BuildHand(PolicyHandWidget widget)
    {
        // The view is shown and hidden through this child, so the widget's own object can stay
        // active while the hand is out of sight.
        var content = FireworksTemplates.Box(widget.SceneObject, "Content", Vector2.Zero, Vector2.One);
        widget.content = content;
        FireworksTemplates.Picture(content, "Panel", Panel, Vector2.Zero, Vector2.One);
        widget.promptText = FireworksTemplates.Text(content, "Prompt", new Vector2(0.03f, 0.8f), new Vector2(0.97f, 0.98f));
        var holder = FireworksTemplates.Box(content, "Cards", new Vector2(0.03f, 0.04f), new Vector2(0.97f, 0.78f));
        widget.cardsHolder = holder;
        // Makes the full number of cards up front; cards and cardLabels grow together, so index i
        // is one card and its label.
        for (var i = 0; i < PolicyHandWidget.MaxCards; i++)
        {
            var card = FireworksTemplates.Button(holder, "Policy" + i, Liberal, Vector2.Zero, Vector2.One);
            widget.cards.Add(card);
            widget.cardLabels.Add(FireworksTemplates.Text(card.SceneObject, "Label", new Vector2(0f, 0.05f), new Vector2(1f, 0.3f)));
        }
        content.SetActive(false);
    }

    private static List<Image> Icons(SceneObject root, string name, int count, Color colour, Vector2 min, Vector2 max)
    {
        var row = FireworksTemplates.Box(root, name, min, max);
        var icons = new List<Image>();
        for (var i = 0; i < count; i++)
        {
            var slot = FireworksTemplates.Box(row, name + i, Vector2.Zero, Vector2.One);
            FireworksTemplates.Picture(slot, "Slot", Slot, Vector2.Zero, Vector2.One);
            // Starts with the side's colour at zero alpha, so only the dark slot shows. Raising
            // the alpha reveals the policy without setting the colour again.
            icons.Add(FireworksTemplates.Picture(slot, "Policy", colour with { A = 0f }, new Vector2(0.08f, 0.08f), new Vector2(0.92f, 0.92f)));
        }
        FireworksTemplates.Row(row);
        return icons;
    }

    // A burst of the side's colour where a policy lands.
    private static VisualEffect Effect(SceneObject root, string name, Color colour)
    {
        // A small box around the middle of the root. It is switched off once its burst is set up,
        // so whoever plays the effect must activate the holder first.
        var holder = FireworksTemplates.Box(root, name, new Vector2(0.45f, 0.4f), new Vector2(0.55f, 0.6f));
        var effect = holder.AddComponent<VisualEffect>();
        effect.AddBurst(36, colour);
        holder.SetActive(false);
        return effect;
    }

    /// <summary>
    /// Restyles the label for the light parchment and returns the same object, so a call can wrap
    /// the creation of a text inside an assignment.
    /// </summary>
    private static TextComponent Dark(TextComponent label)
    {
        label.customTextColor = Color.FromBytes(30, 30, 40).ToBytes();
        label.textStyle = FacesTemplates.SmallText();
        return label;
    }

    /// <summary>
    /// A direct cast, so a box without a RectTransform fails here with an InvalidCastException
    /// instead of leaving a null in the view.
    /// </summary>
    private static RectTransform Rect(SceneObject box) => (RectTransform)box.Transform;
}
