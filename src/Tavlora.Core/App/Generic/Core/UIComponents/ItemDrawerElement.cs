using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The one element that shows an item of the economy: a still image or a frame animation made by one of the
/// <see cref="Data.Create(Task{Sprite})"/> factories, the dice rolling while the data is not ready, and the class
/// "unlocked" when the item is available to the user. Frames step on the element's own updates, at most one per
/// display frame; a one-frame image is drawn once and leaves the update queue.
/// </summary>
public class ItemDrawerElement : RuntimeVisualElement
{
    public const string UnlockedClass = "unlocked";

    private ImageElement? image;
    private AnimatedDiceElement? dice;
    private int currentFrame;
    private double nextFrameTime;

    public ItemDrawerElement() => nextFrameTime = NowMs();

    public override string? MarkupPath => "App/Generic/Core/UIComponents/ItemDrawerElement";

    public override bool hideWhileLoading => false;

    /// <summary>The drawing data; owners read the unlocked state of a completed tracker.</summary>
    public UniTracker<Data>? dataTracker { get; set; }

    /// <summary>The index of the frame drawn next.</summary>
    public int CurrentFrame => currentFrame;

    /// <summary>The picture on the image now (none while loading or without frames).</summary>
    public Sprite? ShownSprite => image?.Sprite;

    public AnimatedDiceElement? Dice => dice;

    /// <summary>Draws data that is already made.</summary>
    public void Setup(Data data)
    {
        dataTracker = new UniTracker<Data>(Task.FromResult(data));
        SetAsDirty();
    }

    /// <summary>Draws the tracked data once it completes; the returned task fails when the data's task fails.</summary>
    public async Task Setup(UniTracker<Data> tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        dataTracker = tracker;
        SetAsDirty();
        if (tracker.HasCompleted())
            return;
        try
        {
            await tracker.Task;
        }
        finally
        {
            SetAsDirty();
        }
    }

    /// <summary>The picture of the current frame; none without data or outside the frame list.</summary>
    public Sprite? GetSprite()
    {
        if (!dataTracker.HasCompleted() || dataTracker!.Value.sprites is not { } frames)
            return null;
        return currentFrame >= 0 && currentFrame < frames.Count ? frames[currentFrame] : null;
    }

    protected override void BindFields()
    {
        base.BindFields();
        image = this.Q<ImageElement>("image");
        dice = this.Q<AnimatedDiceElement>("dice-anim");
    }

    protected override void UpdateOnce()
    {
        nextFrameTime = NowMs();
        currentFrame = 0;
        dice?.Play();
    }

    protected override void UpdateElement()
    {
        if (!dataTracker.HasCompleted())
        {
            SetPicture(null);
            dice?.Play();
            return;
        }
        dice?.Stop();
        var data = dataTracker!.Value;
        if (data.sprites is not { Count: > 0 } frames)
        {
            SetPicture(null);
            return;
        }
        EnableInClassList(UnlockedClass, data.unlocked);
        // Data with fewer frames than the index it finds (a new setup keeps the index) starts from its first frame.
        if (currentFrame < 0 || currentFrame >= frames.Count)
            currentFrame = 0;
        SetPicture(frames[currentFrame]);
        if (image != null)
        {
            image.Style.Scale = data.scale.X;
            image.Style.TranslateX = data.translate.X;
            image.Style.TranslateY = data.translate.Y;
        }
        if (frames.Count == 1)
            return;
        SetAsDirty();
        var now = NowMs();
        if (nextFrameTime > now)
            return;
        currentFrame++;
        if (currentFrame >= frames.Count)
            currentFrame = data.loopBackToFrame >= 0 && data.loopBackToFrame < frames.Count ? data.loopBackToFrame : 0;
        nextFrameTime = now + data.frameTime;
    }

    private void SetPicture(Sprite? picture)
    {
        if (image == null || ReferenceEquals(image.Sprite, picture))
            return;
        image.Sprite = picture;
        image.MarkDirtyRepaint();
    }

    /// <summary>The drawer's markup element (it has no attributes).</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("ItemDrawerElement", static () => new ItemDrawerElement());
    }

    private double NowMs() => (Panel?.Loop ?? MainLoop.Current)?.Time.UnscaledElapsed.TotalMilliseconds ?? 0;

    /// <summary>What the drawer shows: its frames, their rate and loop frame, the amount, the unlocked state, offset and scale.</summary>
    public readonly struct Data
    {
        /// <summary>The frames in order: one for a still image; may be empty or absent (nothing is drawn).</summary>
        public readonly List<Sprite>? sprites;
        public readonly int fps;
        public readonly int loopBackToFrame;
        public readonly int count;
        public readonly Vector2 translate;
        public readonly Vector2 scale;
        public readonly bool unlocked;

        /// <summary>Milliseconds per frame: infinite for a still image (fps 0).</summary>
        public readonly float frameTime;

        public Data(List<Sprite>? sprites, int fps, int loopBackToFrame, int count, bool unlocked, Vector2 translate, Vector2 scale)
        {
            this.sprites = sprites;
            this.fps = fps;
            this.loopBackToFrame = loopBackToFrame;
            this.count = count;
            this.unlocked = unlocked;
            this.translate = translate;
            this.scale = scale;
            frameTime = 1000f / fps;
        }

        /// <summary>The middle frame (frame Count / 2), or none without frames.</summary>
        public Sprite? ReferenceSprite => sprites is { Count: > 0 } frames ? frames[frames.Count / 2] : null;

        /// <summary>A still image: no offset, scale 1.</summary>
        public static Data Still(Sprite? picture, int count, bool unlocked) =>
            new(picture == null ? [] : [picture], 0, 0, count, unlocked, Vector2.Zero, Vector2.One);

        private static Data Nothing => new([], 0, 0, 1, false, Vector2.Zero, Vector2.One);

        /// <summary>Any single image, once it has arrived; unlocked.</summary>
        public static async Task<Data> Create(Task<Sprite?> picture)
        {
            ArgumentNullException.ThrowIfNull(picture);
            return Still(await picture, 1, true);
        }

        /// <summary>An avatar part on the mannequin, zoomed on its body part; unlocked when owned and not forced locked.</summary>
        public static async Task<Data> Create(AvatarComposition composition, bool forceLocked)
        {
            ArgumentNullException.ThrowIfNull(composition);
            var isUnlocked = composition.IsUnlocked();
            var picture = await AvatarPartPreview.GetPartWithMannequin(composition);
            var (zoom, offset) = AvatarPartPreview.zoomInfos.TryGetValue(composition.bodyPart.ToString(), out var entry) ? entry : (Vector2.One, Vector2.Zero);
            return new Data(picture == null ? [] : [picture], 0, 0, 1, isUnlocked && !forceLocked, offset, zoom);
        }

        /// <summary>An emoji's animation (sharing the record's frame list); unlocked when usable and not forced locked.</summary>
        public static async Task<Data> Create(EmojiData emoji, bool forceLocked)
        {
            ArgumentNullException.ThrowIfNull(emoji);
            await emoji.LoadFrames();
            return new Data(emoji.frames, emoji.framesPerSecond, emoji.loopBackToFrame, 1, emoji.CheckIfIsUnlocked() && !forceLocked, Vector2.Zero, Vector2.One);
        }

        /// <summary>A store item: the part in the user's colours, the emoji, or its image with the purchased amount.</summary>
        public static async Task<Data> Create(StoreItem item)
        {
            ArgumentNullException.ThrowIfNull(item);
            if (item.IsSellingAvatarItem)
                return await Create(await AvatarPartPreview.PartWithUserColor(item.itemId), !item.CanPurchase());
            if (item.IsSellingEmoji)
                return await Create(await RequiredEmoji(item.itemId, !item.CanPurchase()), false);
            var picture = await item.GetSprite();
            return Still(picture, item.purchasedAmount, item.CanPurchase());
        }

        /// <summary>An inventory template: its part in the user's colours, its emoji, or its image.</summary>
        public static async Task<Data> Create(BaseTemplateItem template)
        {
            ArgumentNullException.ThrowIfNull(template);
            switch (template.ItemType)
            {
                case ItemType.avatar:
                    var part = template is AvatarPartTemplate parts ? await parts.LoadPart() : null;
                    return await Create(await AvatarPartPreview.GetCompositionWithUserColor(
                        part ?? throw new InvalidOperationException("The template " + template.Id + " names no avatar part.")), false);
                case ItemType.emoji:
                    return await Create(await RequiredEmoji((template as EmojiTemplate)?.itemId, false), false);
                default:
                    return Still(await template.GetItemSprite(), 1, true);
            }
        }

        /// <summary>The reward of a game's mastery level; nothing when the level has none.</summary>
        public static async Task<Data> Create(GameMastery gameMastery, int level)
        {
            ArgumentNullException.ThrowIfNull(gameMastery);
            var (itemId, amount) = AppMetagame.Instance.GetRewardData(gameMastery.gameId, level);
            if (string.IsNullOrEmpty(itemId))
                return Nothing;
            if (AppMetagame.IsAvatarItem(itemId))
                return await Create(await AvatarPartPreview.PartWithUserColor(itemId), !gameMastery.ReadyToCollect());
            if (AppMetagame.IsReactionItem(itemId))
                return await Create(await RequiredEmoji(itemId, false), false);
            return Still(await AppMetagame.GetItemSprite(itemId, amount), 1, true);
        }

        /// <summary>A mission or cube prize; nothing without a prize id.</summary>
        public static async Task<Data> Create(PrizeConfig prize)
        {
            ArgumentNullException.ThrowIfNull(prize);
            var prizeId = prize.prizeId;
            if (string.IsNullOrEmpty(prizeId))
                return Nothing;
            if (AppMetagame.IsAvatarItem(prizeId))
                return await Create(await AvatarPartPreview.PartWithUserColor(prizeId), false);
            if (AppMetagame.IsReactionItem(prizeId))
                return await Create(await RequiredEmoji(prizeId, false), false);
            if (AppMetagame.IsMisteryCube(prizeId))
                return await Create(AppAssets.Instance.GetMisteryCubeSprite());
            return Still(await AppMetagame.GetItemSprite(prizeId, prize.amount), 1, true);
        }

        private static async Task<EmojiData> RequiredEmoji(string? id, bool force) =>
            await EmojiData.GetById(id, force) ?? throw new InvalidOperationException("There is no emoji " + id + ".");
    }
}

/// <summary>Previews of one avatar part on the bare mannequin, in the colours the local player wears.</summary>
internal static class AvatarPartPreview
{
    /// <summary>The scale and offset (pixels) of a one-part preview per body part; others draw unscaled in place.</summary>
    public static readonly IReadOnlyDictionary<string, (Vector2 Scale, Vector2 Translation)> zoomInfos =
        new Dictionary<string, (Vector2, Vector2)>(StringComparer.Ordinal)
        {
            [nameof(AvatarPartEnum.mouth)] = (new Vector2(3f, 3f), new Vector2(-30f, -50f)),
            [nameof(AvatarPartEnum.eyes)] = (new Vector2(1.5f, 1.5f), new Vector2(-8f, 0f)),
            [nameof(AvatarPartEnum.eyebrows)] = (new Vector2(1.5f, 1.5f), new Vector2(-5f, 5f)),
            [nameof(AvatarPartEnum.nose)] = (new Vector2(2.5f, 2.5f), new Vector2(-30f, -25f)),
        };

    /// <summary>The part of an item id in the user's colours.</summary>
    public static async Task<AvatarComposition> PartWithUserColor(string? itemId)
    {
        var part = await AvatarPart.GetById(itemId) ?? throw new InvalidOperationException("There is no avatar part " + itemId + ".");
        return await GetCompositionWithUserColor(part);
    }

    /// <summary>The part in the palette that the local player's avatar uses for its body part (none when it has none).</summary>
    public static async Task<AvatarComposition> GetCompositionWithUserColor(AvatarPart part)
    {
        var service = AvatarService.Instance;
        await service.WaitLoading();
        var mine = AppLocal.Instance.LocalProfile?.avatarString is { } avatar && service.FixImageIfNeeded(avatar) is { } text
            ? (await service.GetAvatarCompositions(text)).FirstOrDefault(c => c.part != null && c.part.BodyPart == part.BodyPart)
            : null;
        return new AvatarComposition(part.BodyPart, part, mine?.colorPalette);
    }

    /// <summary>The part over the mannequin of the device's quality, composed once per part, palette and quality.</summary>
    public static Task<Sprite?> GetPartWithMannequin(AvatarComposition composition)
    {
        var service = AvatarService.Instance;
        var name = string.Format(CultureInfo.InvariantCulture, "mannequin_{0}_{1}{2}{3}", composition.bodyPart, composition.part?.name ?? "", "#",
            composition.colorPalette?.name ?? "");
        return service.GetSpriteUsingCache(name, () =>
        {
            var data = service.Data;
            var mannequin = AppQuality.QualityIsLow() ? data?.avatarMannequinSmall
                : AppQuality.QualityIsHigh() ? data?.avatarMannequinBig
                : data?.avatarMannequinMedium;
            List<AvatarComposition> layers = mannequin == null
                ? [composition]
                : [new AvatarComposition(composition.bodyPart, new AvatarPart(mannequin), null), composition];
            return service.CreateSpriteFromComposition(name, layers);
        });
    }
}
