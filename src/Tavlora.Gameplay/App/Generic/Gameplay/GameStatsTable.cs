/*
 * Shows a game's statistics as a header over rows of cells, and animates them.
 * GameStatsTable.Setup stores a new picture and marks the table dirty; its next Draw makes or
 * updates one GameStatsLine per key, puts the lines in display order and starts their fade-ins. A
 * line repeats the pattern one level down: SetupLine or SetupHeader stores the cells, and its own
 * Draw makes or updates an element per statId, among them RankElement, TierElement and
 * TeamIconElement. Because drawing comes later than setup, the fade-ins and pulses first wait for
 * canUpdate, and some also for elements that Draw has yet to make.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The statistics table of a game: a header row and one row per player, team or tier as the game's statistics
/// block decides; the local player's row is marked and pulses, and rows fade in one after another, cell by cell.
/// </summary>
public sealed class GameStatsTable : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameStats/GameStatsTable";

    public List<string> headers = [];
    /// <summary>
    /// The picture before the current one; together with lines it decides whether Draw updates a
    /// row or makes it.
    /// </summary>
    public Dictionary<string, List<StatData>> oldStats = new(StringComparer.Ordinal);
    /// <summary>
    /// The sequence of the rows matters even though order sets the display: Draw walks it to find
    /// which new rows come before and after the player's own.
    /// </summary>
    public OrderedDictionary<string, List<StatData>> stats = new(StringComparer.Ordinal);
    /// <summary>
    /// Draw takes the sequence of the keys as the display order and does not read the numbers.
    /// </summary>
    public OrderedDictionary<string, int> order = new(StringComparer.Ordinal);
    public OrderedDictionary<string, int> oldOrder = new(StringComparer.Ordinal);
    public string ownStatID = string.Empty;
    /// <summary>
    /// Setups not yet drawn: Setup adds one, Draw takes one away, and canUpdate is false at zero.
    /// Two Setups before a draw leave 1 after it, so the table may still draw once more.
    /// </summary>
    public int setupCalls;
    public GameScoreType scoreType;
    public GameStatsLine? header;
    public readonly OrderedDictionary<string, GameStatsLine> lines = new(StringComparer.Ordinal);
    public VisualElement? container;
    public bool clampedHeader;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    /// <summary>Takes a new picture of the block's statistics; the table redraws from it.</summary>
    public void Setup(GameStatsBlock gameStatsBlock) => Setup(gameStatsBlock.GetHeaders(), gameStatsBlock.GetStats(), gameStatsBlock.GetOrder(),
        gameStatsBlock.GetSelfStatKey(), gameStatsBlock.IsClampedHeader(), gameStatsBlock.scoreType);

    /// <summary>Takes a new picture of statistics: headers, rows by key in row order, display order, the own row's key.</summary>
    public void Setup(List<string> newHeaders, OrderedDictionary<string, List<StatData>> newStats, OrderedDictionary<string, int> newOrder,
        string selfKey, bool clamped, GameScoreType type)
    {
        headers = newHeaders;
        // Must run before stats is replaced, or the previous picture is lost. The copy is shallow:
        // it has its own keys but shares the cell lists with the old picture.
        oldStats = new Dictionary<string, List<StatData>>(stats, StringComparer.Ordinal);
        stats = newStats;
        oldOrder = new OrderedDictionary<string, int>(order, StringComparer.Ordinal);
        order = newOrder;
        ownStatID = selfKey ?? string.Empty;
        clampedHeader = clamped;
        scoreType = type;
        setupCalls++;
        SetAsDirty();
    }

    /// <summary>Hides every row, ready to fade in again.</summary>
    public void ResetAnimations()
    {
        // The resets are started together and not awaited; each line gets its hidden class one
        // frame later, so the rows are still visible when this method returns.
        foreach (var line in lines.Values)
            line.ResetAnimation().LogAndForget();
    }

    /// <summary>
    /// Markup without a "container" element makes the table itself hold the rows, so container is
    /// non-null once this has run. The drawing methods rely on that.
    /// </summary>
    protected override void BindFields() => container = Q("container") ?? this;

    public override bool canUpdate => base.canUpdate && setupCalls > 0 && stats.Count > 0;

    protected override void UpdateElement()
    {
        base.UpdateElement();
        Draw();
    }

    /// <summary>Draws the latest picture: the header, the rows made or updated, then the rows in display order, each fading in.</summary>
    internal void Draw()
    {
        if (setupCalls <= 0 || stats.Count == 0)
            return;
        // Reached only with rows to draw: an empty picture returns above and leaves the count as
        // it is.
        setupCalls--;
        if (header == null)
            CreateHeader();
        else
            UpdateHeader();
        var selfMade = false;
        foreach (var (key, cells) in stats)
        {
            // Both checks are needed. After two Setups without a draw between them, oldStats knows
            // keys that have no line yet, and those rows must still be made.
            if (oldStats.ContainsKey(key) && lines.TryGetValue(key, out var existing))
            {
                UpdateStat(existing, cells, oldStats[key]);
                continue;
            }
            GameStatsLine.OwnerType owner;
            if (string.Equals(key, ownStatID, StringComparison.Ordinal))
            {
                owner = GameStatsLine.OwnerType.Self;
                selfMade = true;
            }
            else if (scoreType == GameScoreType.Scoreboard)
            {
                owner = GameStatsLine.OwnerType.Other;
            }
            else
            {
                // Example: the first picture has the keys a, me, b, and me is the own row. Then a
                // is made before it and gets Belown, me gets Self, and b gets Above. With the
                // Scoreboard type, a and b would both get Other.
                owner = selfMade ? GameStatsLine.OwnerType.Above : GameStatsLine.OwnerType.Belown;
            }
            CreateStat(key, cells, owner);
        }
        var position = 0;
        // Moving each row to the end in turn leaves the rows in the sequence of order. With
        // children header, a, b and the order b, a: b is already last and stays, then a moves
        // behind it, giving header, b, a. A key without a line is skipped and uses up no position,
        // so the fade-in delays have no gaps.
        foreach (var key in order.Keys)
        {
            if (!lines.TryGetValue(key, out var line))
                continue;
            ToFront(line);
            line.AnimateFadeIn(position).LogAndForget();
            position++;
        }
        if (header != null)
            ToBack(header);
    }

    public void CreateHeader()
    {
        header = new GameStatsLine();
        header.SetupHeader(GenerateHeaders(), clampedHeader);
        container!.Add(header);
        ToBack(header);
    }

    public void UpdateHeader()
    {
        header!.SetupHeader(GenerateHeaders(), clampedHeader);
        ToBack(header);
    }

    /// <summary>
    /// The line gets its cells before it joins the container, since a line without cells cannot
    /// update. For the own row SetupLine also starts the pulse, at a time when no cell element
    /// exists yet.
    /// </summary>
    public void CreateStat(string id, List<StatData> data, GameStatsLine.OwnerType ownerType)
    {
        var line = new GameStatsLine();
        line.SetupLine(data, ownerType);
        lines[id] = line;
        container!.Add(line);
    }

    /// <summary>
    /// Front means last among the children. A child already there is left alone, which spares it
    /// from being detached and added again.
    /// </summary>
    private void ToFront(VisualElement child)
    {
        if (container!.IndexOf(child) == container.childCount - 1)
            return;
        child.RemoveFromHierarchy();
        container.Add(child);
    }

    private void ToBack(VisualElement child)
    {
        if (container!.IndexOf(child) == 0)
            return;
        child.RemoveFromHierarchy();
        container.Insert(0, child);
    }

    /// <summary>
    /// The line keeps the owner type it was made with, so an update does not decide again on which
    /// side of the own row it stands.
    /// </summary>
    public static void UpdateStat(GameStatsLine ele, List<StatData> data, List<StatData> oldData) => ele.SetupLine(data, ele.ownerType);

    /// <summary>One text cell per header, taking the id and share of the first row's cell at its place.</summary>
    /// <exception cref="InvalidOperationException">The first row has fewer cells than there are headers.</exception>
    public List<StatData> GenerateHeaders()
    {
        // First throws on an empty picture; Draw has ruled that out before it asks for headers,
        // and another caller must do the same.
        var first = stats.Values.First();
        if (first.Count < headers.Count)
            throw new InvalidOperationException($"The statistics' first row has {first.Count} cells for {headers.Count} headers.");
        // A header is a key, or a text the lookup shows as it is.
        var cells = new List<StatData>(headers.Count);
        // Runs over the headers, not the cells: with 3 headers and 4 cells in the first row, the
        // header gets 3 cells and the fourth column has none. Sharing statId and flex with the
        // first row keeps the columns matched.
        for (var i = 0; i < headers.Count; i++)
            cells.Add(new StatData(first[i].statId, StatStyleEnum.Text, new LocalizedString(headers[i]), first[i].flex));
        return cells;
    }
}

/// <summary>One row of the statistics table: its cells by column, whose row it is, and its entrance and pulse.</summary>
public sealed class GameStatsLine : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameStats/GameStatsLine";
    public const string NickNameId = "kNickName";

    /// <summary>Whose row it is, relative to the local player.</summary>
    public enum OwnerType
    {
        /// <summary>
        /// The value a header keeps, since SetupHeader sets no owner; OwnerClass gives it no class.
        /// </summary>
        None = 0,
        Self = 1,
        Belown = 2,
        Above = 3,
        Other = 4,
    }

    /// <summary>The pause between a row's entrance steps, and between its cells.</summary>
    public const int RowDelayMs = 150;
    /// <summary>
    /// RankElement and TierElement wait this long too, the tier once for each star, so badges keep
    /// the pace of the other cells.
    /// </summary>
    public const int CellDelayMs = 120;

    public float animationDuration = 1f;
    public List<StatData> oldStats = [];
    public List<StatData> stats = [];
    /// <summary>
    /// Holds one element per statId, so the ids within a row must be distinct for each cell to be
    /// found again on an update.
    /// </summary>
    public readonly OrderedDictionary<string, VisualElement> elements = new(StringComparer.Ordinal);
    public bool isFirst;
    public VisualElement? container;
    public VisualElement? decal;
    public bool isHeader;
    public bool ignoreGrow;
    public OwnerType ownerType;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override bool canUpdate => base.canUpdate && stats.Count > 0;

    /// <summary>
    /// The previous cells are copied before the new ones replace them, and Draw compares the two by
    /// statId. On the first call the old list is empty, so every cell is made.
    /// </summary>
    public void SetupLine(List<StatData> newStats, OwnerType owner)
    {
        oldStats = [.. stats];
        stats = newStats;
        ownerType = owner;
        isHeader = false;
        ignoreGrow = false;
        if (owner == OwnerType.Self)
            AnimateSelfStat().LogAndForget();
        SetAsDirty();
    }

    /// <summary>
    /// Fills oldStats with the new cells themselves, so in Draw only the elements dictionary
    /// decides: the first draw makes each header cell and later ones update it. A true grow
    /// argument stops the cells from growing, as it becomes ignoreGrow.
    /// </summary>
    public void SetupHeader(List<StatData> newStats, bool grow)
    {
        oldStats = [.. newStats];
        stats = newStats;
        ignoreGrow = grow;
        isHeader = true;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        container = Q("container") ?? this;
        decal = Q("decal");
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        Draw();
    }

    /// <summary>Makes or updates the cells and gives the row its classes.</summary>
    internal void Draw()
    {
        // Worked out afresh on each draw: any rank cell with placement 1 sets it, so a row that
        // drops from first to second loses the "first" class.
        isFirst = false;
        foreach (var cell in stats)
        {
            // The element lookup matters when SetupLine ran twice before a draw: the id is then in
            // oldStats although no element was made for it.
            if (oldStats.Exists(o => string.Equals(o.statId, cell.statId, StringComparison.Ordinal)) && elements.TryGetValue(cell.statId, out var element))
                UpdateCell(element, cell);
            else
                CreateCell(cell);
        }
        EnableInClassList("first", isFirst);
        if (isHeader && container != null)
        {
            // A header keeps nothing but its container: it is taken out, the remaining children
            // are removed, and it is put back. The children are listed first because removing them
            // changes the collection being walked. Dropping "hidden" shows the header at once, as
            // the table fades in only the lines of its rows.
            container.RemoveFromHierarchy();
            foreach (var child in Children.ToList())
                child.RemoveFromHierarchy();
            Add(container);
            container.AddToClassList("stat-header");
            container.RemoveFromClassList("hidden");
        }
        // The class is only added here, not exchanged, which relies on a row keeping its owner
        // type for life, as UpdateStat makes sure.
        var ownerClass = OwnerClass(ownerType);
        if (ownerClass != null)
            container?.AddToClassList(ownerClass);
    }

    public static string? OwnerClass(OwnerType owner) => owner switch
    {
        OwnerType.Self => "self",
        OwnerType.Belown => "belown",
        OwnerType.Above => "above",
        OwnerType.Other => "other",
        _ => null,
    };

    /// <summary>
    /// Makes the element for the cell's style, appends it and records it under its statId. Cells
    /// therefore stand in the order they were made. Rank and tier badges skip Animated because they
    /// fade in through methods of their own.
    /// </summary>
    private void CreateCell(StatData cell)
    {
        VisualElement element;
        switch (cell.style)
        {
            case StatStyleEnum.Text:
                var label = new LocalizedLabel(TextOf(cell.value));
                if (string.Equals(cell.statId, NickNameId, StringComparison.Ordinal))
                    label.Style.Width = 1f;
                Animated(label, "stat-text");
                element = label;
                break;
            case StatStyleEnum.OwnerImage:
                var image = new ImageElement();
                if (cell.value is Sprite sprite)
                {
                    image.Sprite = sprite;
                }
                else
                {
                    // A value that is not a sprite is taken as the name of one, and only such a
                    // picture gets the avatar class.
                    image.Sprite = AppAssets.Instance.GetSpriteFromName(ValueText(cell.value));
                    image.AddToClassList("stat-avatar");
                }
                Animated(image, "stat-image");
                element = image;
                break;
            case StatStyleEnum.Rank:
                var rank = new RankElement();
                rank.SetRank(Integer(cell));
                isFirst |= rank.placement == 1;
                element = rank;
                break;
            case StatStyleEnum.Tier:
                var tier = new TierElement();
                tier.SetTier(Integer(cell));
                element = tier;
                break;
            case StatStyleEnum.TeamImage:
                var team = new TeamIconElement();
                team.Setup(ValueText(cell.value));
                Animated(team, "stat-image");
                element = team;
                break;
            default:
                element = new VisualElement();
                break;
        }
        // Only a header can have ignoreGrow set, since SetupLine clears it; the cells of a row
        // grow in proportion to their flex, so 2 takes twice the spare width of 1.
        element.Style.FlexGrow = ignoreGrow ? 0f : cell.flex;
        container!.Add(element);
        elements[cell.statId] = element;
    }

    /// <summary>
    /// Changes an element in place, and only if it is still of the type its style calls for.
    /// Otherwise, and for a team image, which has no case here, just the flex is renewed.
    /// </summary>
    private void UpdateCell(VisualElement element, StatData cell)
    {
        switch (cell.style)
        {
            case StatStyleEnum.Text when element is LocalizedLabel label:
                label.SetText(TextOf(cell.value));
                break;
            case StatStyleEnum.OwnerImage when element is ImageElement image:
                image.Sprite = cell.value as Sprite ?? AppAssets.Instance.GetSpriteFromName(ValueText(cell.value));
                break;
            case StatStyleEnum.Rank when element is RankElement rank:
                rank.SetRank(Integer(cell));
                isFirst |= rank.placement == 1;
                break;
            case StatStyleEnum.Tier when element is TierElement tier:
                tier.SetTier(Integer(cell));
                break;
        }
        element.Style.FlexGrow = ignoreGrow ? 0f : cell.flex;
    }

    private void Animated(VisualElement element, string kind)
    {
        element.AddToClassList(kind);
        element.AddToClassList("animated");
        // Header cells must not start hidden, because no fade-in runs for them. This depends on
        // isHeader being set before Draw, as SetupHeader does.
        if (!isHeader)
            element.AddToClassList("hidden");
    }

    private static LocalizedString TextOf(object? value) => value as LocalizedString ?? new LocalizedString(ValueText(value));

    /// <summary>
    /// The invariant culture keeps numbers the same on every device: 1234.5 gives "1234.5" even
    /// where a comma is usual. A null value gives an empty text.
    /// </summary>
    private static string ValueText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    /// <exception cref="InvalidCastException">The statistics block gave a rank or tier that is not an integer.</exception>
    private static int Integer(StatData cell) => cell.value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => throw new InvalidCastException($"The {cell.style} cell \"{cell.statId}\" holds {cell.value ?? "nothing"}, not an integer."),
    };

    /// <summary>The row's entrance at its place <paramref name="pos"/> of the display order: the row, then its cells 120 ms apart.</summary>
    public async Task AnimateFadeIn(int pos)
    {
        var loop = MainLoop.Require();
        await Awaitables.WaitUntil(() => canUpdate, loop: loop);
        // Undoes the class that ResetAnimation adds, well before "hidden" is removed below.
        container?.RemoveFromClassList("instant");
        // The position sets the stagger: row 0 waits 0 ms, row 1 150 ms and row 3 450 ms, all
        // counted from when each line can update.
        await Awaitables.Delay(TimeSpan.FromMilliseconds(pos * RowDelayMs), loop: loop);
        await Awaitables.NextFrame(default, loop);
        container?.RemoveFromClassList("hidden");
        // Walks a copy, because Draw may add elements during the waits between cells. Each cell is
        // awaited before the next, so a tier of 3 stars holds back the cells after it by 3 times
        // 120 ms.
        foreach (var element in elements.Values.ToList())
        {
            switch (element)
            {
                case RankElement rank:
                    await rank.AnimateFadeIn();
                    break;
                case TierElement tier:
                    await tier.AnimateFadeIn();
                    break;
                default:
                    element.RemoveFromClassList("hidden");
                    await Awaitables.Delay(TimeSpan.FromMilliseconds(CellDelayMs), loop: loop);
                    break;
            }
        }
    }

    /// <summary>Hides the row and its cells at once.</summary>
    public async Task ResetAnimation()
    {
        // The order counts: "instant" is in place for a frame before "hidden" follows, so the row
        // hides under that class and not with the entrance's own transition.
        container?.AddToClassList("instant");
        await Awaitables.NextFrame(default, MainLoop.Require());
        container?.AddToClassList("hidden");
        foreach (var element in elements.Values)
        {
            switch (element)
            {
                case RankElement rank:
                    rank.ResetAnimation();
                    break;
                case TierElement tier:
                    tier.ResetAnimation();
                    break;
                default:
                    element.AddToClassList("hidden");
                    break;
            }
        }
    }

    /// <summary>Greys the row out once it can be drawn.</summary>
    public async Task SetAsDisabled()
    {
        await Awaitables.WaitUntil(() => canUpdate, loop: MainLoop.Require());
        if (container != null)
            container.Style.Opacity = 0.5f;
        if (decal != null)
            decal.Style.Opacity = 0.5f;
    }

    /// <summary>The pulse of the local player's row, until the match state ends or the row leaves its panel.</summary>
    private async Task AnimateSelfStat()
    {
        var loop = MainLoop.Require();
        // SetupLine starts this before the first draw, so it has to wait until Draw has made the
        // cells; otherwise the loop below would find no badges to animate.
        await Awaitables.WaitUntil(() => canUpdate && elements.Count > 0, loop: loop);
        foreach (var element in elements.Values)
        {
            if (element is RankElement rank)
                rank.SelfAnimation(ShouldEnd).LogAndForget();
            else if (element is TierElement tier)
                tier.SelfAnimation(ShouldEnd).LogAndForget();
        }
        // Read once, so a later change of animationDuration does not reach a pulse already
        // running. At 1 second a full cycle takes 2 seconds.
        var step = TimeSpan.FromSeconds(animationDuration);
        // The end is checked once per cycle, so a pulse can outlast it by up to two steps. Each
        // cycle removes both step classes, so the row is left with neither.
        while (!ShouldEnd())
        {
            container?.AddToClassList("animated-step-1");
            await Awaitables.Delay(step, loop: loop);
            container?.RemoveFromClassList("animated-step-1");
            container?.AddToClassList("animated-step-2");
            await Awaitables.Delay(step, loop: loop);
            container?.RemoveFromClassList("animated-step-2");
        }
    }

    /// <summary>The end of the pulses: the application stopped, left its match state, or the row left its panel.</summary>
    public bool ShouldEnd() => AppCore.Core == null || AppCore.State is not GameState || Panel == null;
}

/// <summary>A placement badge: "first_rank_index" and the like for the podium, "rank_index" with the placement beyond.</summary>
public sealed class RankElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameStats/RankElement";

    public LocalizedLabel? rankLabel;
    public VisualElement? rankBG;
    public VisualElement? container;
    public int placement;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>
    /// Placements count from 1. With 0 or less the badge is not drawn, and AnimateFadeIn keeps
    /// waiting along with the row that awaits it.
    /// </summary>
    public override bool canUpdate => base.canUpdate && placement > 0;

    public void SetRank(int num)
    {
        placement = num;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        rankLabel = Q<LocalizedLabel>("rank-num");
        rankBG = Q("rank-bg");
        // Has no fallback to the badge itself, unlike the table, the line and the tier; without
        // this element, fading and hiding the badge do nothing.
        container = Q("container");
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        Draw();
    }

    /// <summary>The print of the first place's badge.</summary>
    public static readonly Tavlora.Engine.Graphics.Color FirstPlaceInk = Tavlora.Engine.Graphics.Color.FromBytes(46, 32, 6);

    /// <summary>The label's text for a placement: its key, with the placement's number that each text puts its ending on.</summary>
    public static LocalizedString RankText(int placement) => placement switch
    {
        1 => new LocalizedString("first_rank_index", placement.ToString(CultureInfo.InvariantCulture)),
        2 => new LocalizedString("second_rank_index", placement.ToString(CultureInfo.InvariantCulture)),
        3 => new LocalizedString("third_rank_index", placement.ToString(CultureInfo.InvariantCulture)),
        _ => new LocalizedString("rank_index", placement.ToString(CultureInfo.InvariantCulture)),
    };

    internal void Draw()
    {
        rankLabel?.SetText(RankText(placement));
        rankBG?.EnableInClassList("first", placement == 1);
        // Dark print on the first place's gold, which white would not stand out on.
        if (rankLabel != null)
            rankLabel.Style.Color = placement == 1 ? FirstPlaceInk : Tavlora.Engine.Graphics.Color.White;
    }

    public async Task AnimateFadeIn()
    {
        var loop = MainLoop.Require();
        await Awaitables.WaitUntil(() => canUpdate, loop: loop);
        container?.RemoveFromClassList("hidden");
        await Awaitables.Delay(TimeSpan.FromMilliseconds(GameStatsLine.CellDelayMs), loop: loop);
    }

    public async Task SelfAnimation(Func<bool> shouldEnd)
    {
        var loop = MainLoop.Require();
        await Awaitables.WaitUntil(() => canUpdate, loop: loop);
        // One round takes 1700 ms: 200 ms enlarged, then 1500 ms at normal size. The "back" class
        // is present only during the second part, and a round always finishes at normal size
        // without it.
        while (!shouldEnd())
        {
            Style.Scale = 1.1f;
            await Awaitables.Delay(TimeSpan.FromMilliseconds(200), loop: loop);
            AddToClassList("back");
            Style.Scale = 1f;
            await Awaitables.Delay(TimeSpan.FromMilliseconds(1500), loop: loop);
            RemoveFromClassList("back");
        }
    }

    public void ResetAnimation() => container?.AddToClassList("hidden");
}

/// <summary>A tier drawn as a row of stars; stars are added as the tier rises and never taken away.</summary>
public sealed class TierElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameStats/TierElement";

    public readonly List<ImageElement> stars = [];
    public ImageElement? originalImage;
    public VisualElement? container;
    public int tier;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core;

    /// <summary>
    /// A tier of 0 or less draws no stars and keeps both animations waiting.
    /// </summary>
    public override bool canUpdate => base.canUpdate && tier > 0;

    public void SetTier(int value)
    {
        tier = value;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        originalImage = Q<ImageElement>("originalImage");
        // The markup's image serves only as a pattern: it stays out of sight while Draw gives its
        // sprite to each star.
        if (originalImage != null)
            originalImage.Style.Display = false;
        container = Q("imageContainer") ?? this;
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        Draw();
    }

    internal void Draw()
    {
        // Only the missing stars are made: going from 2 to 5 adds 3, and a lower tier changes
        // nothing.
        if (stars.Count >= tier)
            return;
        Style.FlexGrow = 100f;
        // Stars are sized from the parent's height at this moment: 40 gives 36, and no parent
        // gives 0. Stars already made keep their size.
        var size = 0.9f * (Parent?.Layout.Height ?? 0f);
        while (stars.Count < tier)
        {
            var star = new ImageElement(originalImage?.Sprite);
            star.Style.ImageScaleMode = ScaleMode.ScaleToFit;
            star.Style.Width = size;
            star.Style.Height = size;
            star.Style.FlexShrink = 1f;
            star.Style.MarginLeft = 5f;
            star.Style.MarginRight = 5f;
            star.AddToClassList("animated");
            star.AddToClassList("hidden");
            star.AddToClassList("star");
            stars.Add(star);
            container!.Add(star);
        }
    }

    public async Task AnimateFadeIn()
    {
        var loop = MainLoop.Require();
        await Awaitables.WaitUntil(() => canUpdate && stars.Count > 0, loop: loop);
        // A copy is walked because Draw can add stars during the delays; those are left for a
        // later fade-in, since each star starts hidden.
        foreach (var star in stars.ToList())
        {
            star.RemoveFromClassList("hidden");
            await Awaitables.Delay(TimeSpan.FromMilliseconds(GameStatsLine.CellDelayMs), loop: loop);
        }
    }

    public async Task SelfAnimation(Func<bool> shouldEnd)
    {
        var loop = MainLoop.Require();
        await Awaitables.WaitUntil(() => canUpdate && stars.Count > 0, loop: loop);
        while (!shouldEnd())
        {
            await Awaitables.Delay(TimeSpan.FromMilliseconds(2000), loop: loop);
            // The angle adds up from round to round, and each star turns 5 more than the one
            // before: 25, 30, 35 for the first three. The count is read anew each round, so stars
            // added later join in.
            for (var i = 0; i < stars.Count; i++)
                stars[i].Style.Rotate += 25f + 5f * i;
        }
    }

    public void ResetAnimation()
    {
        foreach (var star in stars)
            star.AddToClassList("hidden");
    }
}

/// <summary>Two avatars of a team: the local player (or the team's first player) and the next one.</summary>
public sealed class TeamIconElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameStats/TeamIconElement";

    public ImageElement? myself;
    public ImageElement? other;
    public string teamId = string.Empty;

    /// <summary>The two members drawn: the first and the second (none when the team has one player).</summary>
    public (string? first, string? second) Members { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override bool canUpdate => base.canUpdate && !string.IsNullOrEmpty(teamId);

    /// <summary>
    /// Despite its name, the argument is used as a team's id: Draw passes it to GetTeam. While it
    /// is empty the element cannot update.
    /// </summary>
    public void Setup(string playerId)
    {
        teamId = playerId ?? string.Empty;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        myself = Q<ImageElement>("Myself");
        other = Q<ImageElement>("Other");
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        Draw(AppCore.State?.GameController);
    }

    internal void Draw(GameController? match)
    {
        // Without a match or a known team the list is empty, and both members become null.
        var ids = match?.GetTeam(teamId)?.playerIds ?? [];
        var local = GameEndingRoutine.Services.LocalPlayer?.id;
        var first = local != null && ids.Contains(local) ? local : ids.FirstOrDefault();
        // Takes the first member other than the one already chosen, not the one after it. For
        // players a, b, c with the local player c, the pair is c and a; if the local player is not
        // in the team, it is a and b.
        var second = ids.FirstOrDefault(id => !string.Equals(id, first, StringComparison.Ordinal));
        Members = (first, second);
        if (myself != null)
            myself.Sprite = AppAssets.Instance.GetSpriteFromName(match?.GetPlayer(first)?.avatarImageName);
        // With no second member the picture is cleared, so none remains from an earlier draw.
        if (other != null)
            other.Sprite = second == null ? null : AppAssets.Instance.GetSpriteFromName(match?.GetPlayer(second)?.avatarImageName);
    }
}
