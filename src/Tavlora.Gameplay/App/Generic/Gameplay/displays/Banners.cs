using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>
/// Base of the turn animations and the idle nudge: it shows for <see cref="showSeconds"/> of game time after the
/// template's play, and the first touch on the screen ends it early, once.
/// </summary>
public abstract class SkippableCue(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    private TaskCompletionSource? _shown;

    /// <summary>How long the cue stays when its template has no animation of its own to wait for.</summary>
    public float showSeconds = 1.5f;

    public bool skipped;

    /// <summary>Whether the cue is playing now.</summary>
    public bool IsPlaying => _shown is { Task.IsCompleted: false };

    public override AnimationPresenter Instantiate(VisualPresenter? under)
    {
        var copy = (SkippableCue)base.Instantiate(under);
        copy._shown = null;
        copy.skipped = false;
        return copy;
    }

    public override async Task PlayAnimation(float speed, object?[]? parameters)
    {
        Prepare(parameters);
        var shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _shown = shown;
        var play = base.PlayAnimation(speed, parameters);
        // A template with an animation ends with it; one without stays for its show time.
        var animated = HasSceneObject && !IsDestroyed && SceneObject.GetComponent<AnimatorComponent>() != null;
        var hold = animated ? play : showSeconds > 0f ? Awaitables.Delay(showSeconds / Math.Clamp(speed, 1f, 1.4f), loop: HasSceneObject ? Loop : null) : Task.CompletedTask;
        if (!skipped)
            await Task.WhenAny(shown.Task, hold);
        shown.TrySetResult();
    }

    /// <summary>Fills the view from the play's parameters before the template plays.</summary>
    protected abstract void Prepare(object?[]? parameters);

    /// <summary>The first touch: the cue ends now and its object goes shortly after.</summary>
    public void Skip()
    {
        if (skipped)
            return;
        skipped = true;
        _shown?.TrySetResult();
        if (!HasSceneObject || IsDestroyed)
            return;
        if (SceneObject.GetComponent<PoolingObjectEvents>() is { } pooled)
            pooled.Release();
        else
            DestroySoon().LogAndForget();
    }

    private async Task DestroySoon()
    {
        await Awaitables.Delay(0.1f, loop: Loop);
        if (HasSceneObject && !IsDestroyed)
            SceneObject.Destroy();
    }

    protected override void Update()
    {
        if (!skipped && IsPlaying && DisplaySystem.Current?.Input.Touches.Any(t => t.IsDown) == true)
            Skip();
    }

    protected PlayerData? LocalPlayer => gameController?.LocalPlayer;
}

/// <summary>The your-turn flash: the local player's avatar, in their team's colour in a team game.</summary>
public class AnimaYourTurn(string template, GameDisplayController? display) : SkippableCue(template, display)
{
    public Image? iconHolder;
    public Image? borderColor;
    public Image? boxColor;
    public CanvasText? textHolder;

    /// <summary>What was shown: the key, and the team colour when one applied.</summary>
    public LocalizedString? shownText;
    public AppColor? shownTeamColor;

    public override void OnSetup()
    {
        base.OnSetup();
        gameController ??= GameController.ActiveController;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        iconHolder = borderColor = boxColor = null;
        textHolder = null;
    }

    /// <summary>Makes the card, the bordered avatar and the text when the flash first joins a display.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (textHolder != null || Rect is not { } root)
            return;
        boxColor = CueParts.Card(root, DisplayParts.Palette(AppColorsEnum.darkBlue));
        borderColor = CueParts.Icon(root, "Border");
        borderColor.PreserveAspect = false;
        borderColor.CornerRadius = 100f;
        iconHolder = DisplayParts.Picture(root, "Icon", new Vector2(0.11f, 0.45f), new Vector2(0.27f, 0.55f), Color.White);
        iconHolder.Enabled = false;
        textHolder = CueParts.Text(root, "Text", 0.42f, 0.58f, 32f);
        textHolder.Text = new LocalizedString("your_turn").value;
    }

    protected override void Prepare(object?[]? parameters)
    {
        if (parameters is not [bool, List<string> { Count: > 0 }, ..])
            return;
        var local = LocalPlayer;
        CueParts.ShowPicture(iconHolder, DisplayParts.Avatar(local?.avatarImageName));
        if (gameController is { HasTeams: true } match && match.GetTeam(local?.teamId) is { } team)
        {
            shownTeamColor = team.teamColor;
            if (boxColor != null)
                boxColor.Color = team.teamColor.color;
            if (borderColor != null)
                borderColor.Color = team.teamColor.color;
        }
        shownText = new LocalizedString("your_turn");
        if (textHolder != null)
            textHolder.Text = shownText.value;
    }
}

/// <summary>The turn announcement of the second display: a bordered avatar per player whose turn it is and their names.</summary>
public class YourTurnGeneric_TV(string template, GameDisplayController? display) : SkippableCue(template, display)
{
    public PlayerBorder? playerBorder;
    public Template? playerBorderToClone;
    public SceneObject? playerBorderHolder;
    public Image? boxColor;
    public CanvasText? textHolder;

    /// <summary>What was shown: the colour of each border, the box colour (none: the template's) and the text.</summary>
    public List<AppColor> borderColors = new();
    public AppColor? shownBoxColor;
    public LocalizedString? shownText;

    public override void OnSetup()
    {
        base.OnSetup();
        gameController ??= GameController.ActiveController;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playerBorder = null;
        playerBorderHolder = null;
        boxColor = null;
        textHolder = null;
        borderColors = new List<AppColor>();
    }

    /// <summary>Makes the card, a row of bordered avatars with its first border and the text when the card first joins a display.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (textHolder != null || Rect is not { } root)
            return;
        boxColor = CueParts.Card(root, DisplayParts.Palette(AppColorsEnum.darkBlue));
        var holder = DisplayParts.Element(root, "PlayerBorders", new Vector2(0.08f, 0.43f), new Vector2(0.45f, 0.57f));
        holder.SceneObject.AddComponent<HorizontalLayoutGroup>(g => { g.Spacing = 6f; g.ChildControlWidth = false; g.ChildControlHeight = false; });
        playerBorderHolder = holder.SceneObject;
        playerBorder = CueParts.Border(playerBorderHolder);
        textHolder = DisplayParts.Label(root, "Text", new Vector2(0.46f, 0.42f), new Vector2(0.92f, 0.58f), 26f, Color.White);
    }

    protected override void Prepare(object?[]? parameters)
    {
        if (parameters is not [bool, List<string> { Count: > 0 } ids, ..] || gameController is not { } match)
            return;
        var players = ids.Select(match.GetPlayer).Where(p => p != null).Select(p => p!).ToList();
        var current = new AppColor(AppColorsEnum.darkBlue);
        borderColors = new List<AppColor>();
        for (var n = 0; n < players.Count; n++)
        {
            var border = n == 0 ? playerBorder : CloneBorder();
            if (match.HasTeams && match.GetTeam(players[n].teamId) is { } team)
                current = team.teamColor;
            borderColors.Add(current);
            border?.Setup(current, DisplayParts.Avatar(players[n].avatarImageName));
            if (n > 0 && border != null)
                playerBorder = border;
        }
        shownText = new LocalizedString("player_turn", string.Join(", ", players.Select(p => p.nickname ?? string.Empty)));
        if (textHolder != null)
            textHolder.Text = shownText.value;
        if (match.HasTeams && players.Count > 0)
        {
            var firstTeam = players[0].teamId;
            shownBoxColor = players.All(p => string.Equals(p.teamId, firstTeam, StringComparison.Ordinal)) ? current : new AppColor(AppColorsEnum.darkBlue);
            if (boxColor != null)
                boxColor.Color = shownBoxColor.Value.color;
        }
    }

    private PlayerBorder? CloneBorder() =>
        playerBorderHolder == null ? null
        : playerBorderToClone != null ? playerBorderToClone.Instantiate(playerBorderHolder).GetComponentInChildren<PlayerBorder>()
        : CueParts.Border(playerBorderHolder);
}

/// <summary>The nudge shown when the players the rules wait for stay idle: a text typed in, chosen by the display it is on.</summary>
public class Generic_IdleNotification(string template, GameDisplayController? display) : SkippableCue(template, display)
{
    public LocalizedString[] mainKeys = [];
    public LocalizedString[] secondaryDisplayKeys = [];
    public LocalizedString andKey = new("and");
    public TypewriterText? typewriter;
    public SoundBank? soundbank;
    public RectTransform? textBody;
    public RectTransform? decoration;

    public LocalizedString? selectedText;
    public Sequence? tweener;

    public override void OnSetup()
    {
        base.OnSetup();
        tweener?.Kill();
        tweener = null;
        if (textBody == null && decoration == null)
            return;
        var sequence = TweenRunner.Main.Sequence();
        if (textBody is { } body)
        {
            sequence.Append(body.TweenLocalPosition(body.LocalPosition + new Vector3(6f, 0f, 0f), 1f).SetEase(Ease.OutBounce));
            sequence.Join(body.TweenLocalPosition(body.LocalPosition + new Vector3(6f, 3f, 0f), 1f).SetEase(Ease.OutBounce));
        }
        if (decoration is { } deco)
            sequence.Join(deco.ShakePosition(0.5f, new Vector3(5f), 10));
        sequence.SetLoops(-1, LoopType.Yoyo);
        tweener = sequence;
    }

    public override void OnCleanup()
    {
        base.OnCleanup();
        tweener?.Kill();
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        typewriter = null;
        textBody = null;
        decoration = null;
        tweener = null;
    }

    /// <summary>Makes the card with its typed text and a decoration when the nudge first joins a display.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (typewriter != null || Rect is not { } root)
            return;
        var body = DisplayParts.Element(root, "TextBody", CueParts.CardMin, CueParts.CardMax);
        body.SceneObject.AddComponent<Image>(i => { i.Color = DisplayParts.Palette(AppColorsEnum.darkBlue); i.CornerRadius = 24f; });
        var label = DisplayParts.Label(body, "Text", new Vector2(0.2f, 0f), new Vector2(0.96f, 1f), 26f, Color.White);
        typewriter = label.SceneObject.AddComponent<TypewriterText>();
        textBody = body;
        var deco = DisplayParts.Picture(body, "Decoration", new Vector2(0.03f, 0.2f), new Vector2(0.17f, 0.8f), DisplayParts.Palette(AppColorsEnum.yellow));
        deco.PreserveAspect = false;
        deco.CornerRadius = 100f;
        decoration = (RectTransform)deco.SceneObject.Transform;
    }

    protected override void Prepare(object?[]? parameters)
    {
        selectedText = ChooseText(parameters);
        // A template without an animation has no event to start the typing: it starts with the play.
        if (HasSceneObject && !IsDestroyed && SceneObject.GetComponent<AnimatorComponent>() == null)
            BeginText();
    }

    /// <summary>The nudge's text: on the phone the idle action's text (a random main key without one), on the second display a random key naming the idle players.</summary>
    public LocalizedString? ChooseText(object?[]? parameters)
    {
        if (parameters is not [bool phone, ..])
            return Pick(mainKeys);
        if (phone)
            return parameters.Length > 3 && parameters[3] is LocalizedString { key.Length: > 0 } idleText ? idleText : Pick(mainKeys);
        var chosen = Pick(secondaryDisplayKeys);
        if (chosen != null && parameters.Length > 2 && parameters[1] is List<string> ids && parameters[2] is GameController match)
            chosen = new LocalizedString(chosen.key, JoinNames(ids.Select(id => match.GetPlayer(id)?.nickname ?? string.Empty).ToList()));
        return chosen;
    }

    private string JoinNames(List<string> names) => names.Count < 2
        ? string.Join(", ", names)
        : string.Join(", ", names.Take(names.Count - 1)) + " " + andKey.value + " " + names[^1];

    private static LocalizedString? Pick(LocalizedString[] keys) => keys.Length == 0 ? null : keys[RandomUtil.GetInt(keys.Length)];

    /// <summary>Called by the template's animation: types the chosen text.</summary>
    public void BeginText() => typewriter?.ShowText(selectedText?.value ?? string.Empty);

    public void PopupSound() => PlayFromBank("Popup");

    public void PopupExtendSound() => PlayFromBank("Extend");

    private void PlayFromBank(string name)
    {
        if (soundbank != null && AppCore.Sounds is { } sounds)
            sounds.PlaySound(soundbank.GetSoundByName(name), 0f, 0f);
    }
}

/// <summary>A banner with a player's picture, name and a localised text.</summary>
public class BannerGeneric(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public Sprite? playerSprite;
    public string? playerName;
    public string? displayText;
    public Image? iconHolder;
    public CanvasText? nameHolder;
    public CanvasText? textHolder;

    public override void OnSetup()
    {
        base.OnSetup();
        CueParts.ShowPicture(iconHolder, playerSprite);
        if (nameHolder != null)
            nameHolder.Text = playerName ?? string.Empty;
        if (textHolder != null)
            textHolder.Text = new LocalizedString(displayText ?? string.Empty).value;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        iconHolder = null;
        nameHolder = textHolder = null;
    }

    /// <summary>Makes the card, the picture, the name and the text when the banner first joins a display.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (textHolder != null || Rect is not { } root)
            return;
        CueParts.Card(root, DisplayParts.Palette(AppColorsEnum.darkBlue));
        iconHolder = CueParts.Icon(root);
        nameHolder = CueParts.Text(root, "Name", 0.5f, 0.58f, 22f);
        textHolder = CueParts.Text(root, "Text", 0.42f, 0.5f, 26f);
    }

    public override Task PlayAnimation(float speed, object?[]? parameters) => CueParts.Hold(this, base.PlayAnimation(speed, parameters), speed);
}

/// <summary>A team's banner: its picture, name, a text and its points as given, tinted with the team's colour.</summary>
public class BannerTeamPoints(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public Sprite? teamSprite;
    public string? teamName;
    public string? displayText;
    public string? pointsText;
    public string? teamId;
    public Image? iconHolder;
    public CanvasText? nameHolder;
    public CanvasText? textHolder;
    public CanvasText? pointsHolder;
    public List<Image> color_elements = new();
    public AppColor bannerColor = AppColorsEnum.blue100;

    public override void OnSetup()
    {
        base.OnSetup();
        if (!string.IsNullOrEmpty(teamId) && (gameController ?? GameController.ActiveController)?.GetTeam(teamId) is { } team)
            bannerColor = team.teamColor;
        CueParts.ShowPicture(iconHolder, teamSprite);
        if (nameHolder != null)
            nameHolder.Text = teamName ?? string.Empty;
        if (textHolder != null)
            textHolder.Text = displayText ?? string.Empty;
        if (pointsHolder != null)
            pointsHolder.Text = pointsText ?? string.Empty;
        foreach (var element in color_elements)
            element.Color = bannerColor.color;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        iconHolder = null;
        nameHolder = textHolder = pointsHolder = null;
        color_elements = new List<Image>();
    }

    /// <summary>Makes the card in the banner's colour, the picture, the name, the text and the points when the banner first joins a display.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (textHolder != null || Rect is not { } root)
            return;
        color_elements.Add(CueParts.Card(root, bannerColor.color));
        iconHolder = CueParts.Icon(root);
        iconHolder.Enabled = false;
        nameHolder = DisplayParts.Label(root, "Name", new Vector2(0.3f, 0.5f), new Vector2(0.7f, 0.58f), 22f, Color.White);
        textHolder = DisplayParts.Label(root, "Text", new Vector2(0.3f, 0.42f), new Vector2(0.7f, 0.5f), 22f, Color.White);
        pointsHolder = DisplayParts.Label(root, "Points", new Vector2(0.7f, 0.42f), new Vector2(0.92f, 0.58f), 32f, Color.White);
    }

    public override Task PlayAnimation(float speed, object?[]? parameters) => CueParts.Hold(this, base.PlayAnimation(speed, parameters), speed);
}

/// <summary>A banner with a localised message on a coloured background.</summary>
public class GenericMessageBanner(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public string? message;
    public Color bannerColor = new(0.22f, 0.22f, 0.22f, 1f);
    public TextComponent? textComponent;
    public Image? bannerBg;

    public override void OnSetup()
    {
        base.OnSetup();
        textComponent?.SetText(new LocalizedString(message ?? string.Empty));
        if (bannerBg != null)
            bannerBg.Color = bannerColor;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        textComponent = null;
        bannerBg = null;
    }

    /// <summary>Makes the background card and the message when the banner first joins a display.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (textComponent != null || Rect is not { } root)
            return;
        bannerBg = CueParts.Card(root, bannerColor);
        var label = DisplayParts.Label(root, "Message", new Vector2(0.1f, 0.42f), new Vector2(0.9f, 0.58f), 28f, Color.White);
        textComponent = label.SceneObject.AddComponent<TextComponent>(t =>
        {
            t.textMesh = label;
            t.hasCustomColor = true;
            t.customTextColor = (255, 255, 255, 255);
        });
    }

    public override Task PlayAnimation(float speed, object?[]? parameters) => CueParts.Hold(this, base.PlayAnimation(speed, parameters), speed);
}

/// <summary>
/// The least templates of the turn animations and the banners: a card across the middle of the display with a
/// picture on its left and its texts beside it, made when the animation first joins a display and its template
/// gave none. A banner made so has no animation of its own and stays for a while after its play starts.
/// </summary>
internal static class CueParts
{
    /// <summary>How long a banner without an animation of its own stays on screen, in game time at speed 1.</summary>
    public const float BannerSeconds = 1.5f;

    public static readonly Vector2 CardMin = new(0.06f, 0.42f);
    public static readonly Vector2 CardMax = new(0.94f, 0.58f);

    public static Image Card(RectTransform root, Color colour)
    {
        var card = DisplayParts.Picture(root, "Box", CardMin, CardMax, colour);
        card.PreserveAspect = false;
        card.CornerRadius = 24f;
        return card;
    }

    /// <summary>A picture in the card's left end, hidden while it has none.</summary>
    public static Image Icon(RectTransform root, string name = "Icon") =>
        DisplayParts.Picture(root, name, new Vector2(0.1f, 0.44f), new Vector2(0.28f, 0.56f), Color.White);

    public static CanvasText Text(RectTransform root, string name, float fromY, float toY, float size) =>
        DisplayParts.Label(root, name, new Vector2(0.3f, fromY), new Vector2(0.92f, toY), size, Color.White);

    /// <summary>Shows a picture only when it has one to show.</summary>
    public static void ShowPicture(Image? image, Sprite? sprite)
    {
        if (image == null)
            return;
        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }

    /// <summary>An avatar in a round frame, under a layout holder.</summary>
    public static PlayerBorder Border(SceneObject holder)
    {
        var element = Canvas.CreateElement("PlayerBorder", (RectTransform)holder.Transform);
        element.SizeDelta = new Vector2(72f, 72f);
        var frame = element.SceneObject.AddComponent<Image>(i => { i.Color = Color.White; i.CornerRadius = 100f; });
        var avatar = DisplayParts.Picture(element, "Avatar", new Vector2(0.1f), new Vector2(0.9f), Color.White);
        var frameImage = element.SceneObject.AddComponent<AppImage>(a => a.image = frame);
        var avatarImage = avatar.SceneObject.AddComponent<AppImage>(a => { a.image = avatar; a.preserveAspect = true; a.initPresenverAspect = true; });
        var border = element.SceneObject.AddComponent<PlayerBorder>(b => { b.frame = frameImage; b.avatarImage = avatarImage; });
        holder.GetComponent<LayoutGroup>()?.Arrange();
        return border;
    }

    /// <summary>The play of a banner: its template's animation when it has one, else a stay of <see cref="BannerSeconds"/>.</summary>
    public static async Task Hold(AnimationPresenter banner, Task play, float speed)
    {
        var animated = banner.HasSceneObject && !banner.IsDestroyed && banner.SceneObject.GetComponent<AnimatorComponent>() != null;
        if (animated || !banner.HasSceneObject || banner.IsDestroyed)
        {
            await play;
            return;
        }
        await play;
        await Awaitables.Delay(BannerSeconds / Math.Clamp(speed, 1f, 1.4f), loop: banner.Loop);
    }
}

/// <summary>Shakes listed objects along a curve over <see cref="duration"/> while <see cref="start"/> is set.</summary>
public class CameraShake : Behaviour
{
    public bool start;
    public Curve? curve;
    public float duration = 1f;
    public List<(Transform transform, float strength)> shakingTransforms = new();

    private float _elapsed;
    private readonly Dictionary<Transform, Vector3> _rest = new();

    protected override void Update()
    {
        if (!start)
            return;
        if (_elapsed == 0f)
        {
            _rest.Clear();
            foreach (var (transform, _) in shakingTransforms)
                _rest[transform] = transform.LocalPosition;
        }
        _elapsed += Loop.Time.DeltaTime;
        var t = duration > 0f ? Math.Clamp(_elapsed / duration, 0f, 1f) : 1f;
        var amount = curve?.Evaluate(t) ?? 1f - t;
        foreach (var (transform, strength) in shakingTransforms)
        {
            var rest = _rest.GetValueOrDefault(transform, transform.LocalPosition);
            var offset = t >= 1f ? Vector3.Zero : new Vector3(RandomUtil.GetInt(-1000, 1001) / 1000f, RandomUtil.GetInt(-1000, 1001) / 1000f, 0f) * strength * amount;
            transform.LocalPosition = rest + offset;
        }
        if (t >= 1f)
        {
            start = false;
            _elapsed = 0f;
        }
    }
}
