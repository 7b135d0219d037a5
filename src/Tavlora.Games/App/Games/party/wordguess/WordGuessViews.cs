using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Party.WordGuess;

/// <summary>
/// The patient's answering panel: a tab with the current question and a tab with the archive of the previous ones,
/// the yes, no and maybe buttons that send "OnClick" for the answering player, and the count of questions answered.
/// </summary>
public class QuestionsBlockWidget : WidgetPresenter
{
    public const string kOnClick = "OnClick";
    public const string kCounterKey = "answer_counter";

    /// <summary>The answers' values as the rules read them.</summary>
    public const int kNo = 1;
    public const int kYes = 2;
    public const int kMaybe = 3;

    public const float kFeedbackSeconds = 0.3f;
    public const float kDisabledAlpha = 0.35f;
    public static readonly Vector2 kRaisedMax = new(1f, 1.5f);
    public static readonly Vector2 kLoweredMax = new(1f, 1.1f);

    // Template parts.
    public ClickableComponent? archiveButton;
    public ClickableComponent? questionnaireButton;
    public ClickableComponent? yesButton;
    public ClickableComponent? noButton;
    public ClickableComponent? maybeButton;
    public TextComponent? questionsCounter;
    public SceneObject? noQuestionMessage;
    public SceneObject? messages;
    public AudioEmitter? audioSrc;
    public RectTransform? questionButtonFace;
    public RectTransform? archiveButtonFace;
    public RectTransform? previousQuestionsContainer;
    public RectTransform? currentQuestionContainer;

    // State.
    public int answerValue = -1;
    public bool showingPreviousQuestions;
    public RectTransform? currentSelectedButton;
    public Sequence? hoverTween;
    public Sequence? hideTween;
    public StructurePresenter? previousQuestionsPresenter;
    public StructurePresenter? currentQuestionPresenter;

    /// <summary>How many times the tab sound played.</summary>
    public int tabSoundPlays;

    private VisualBlock? _previousQuestions;
    private VisualBlock? _currentQuestion;
    private int _maxQuestionNumber;
    private int _questionsAnswered;
    private string? _currentAnwser;
    private bool _allQuestionsArrived;
    private bool? _controls;
    private bool _subscribed;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        archiveButton = questionnaireButton = yesButton = noButton = maybeButton = null;
        questionsCounter = null;
        noQuestionMessage = messages = null;
        audioSrc = null;
        questionButtonFace = archiveButtonFace = previousQuestionsContainer = currentQuestionContainer = null;
        currentSelectedButton = null;
        hoverTween = hideTween = null;
        previousQuestionsPresenter = currentQuestionPresenter = null;
        answerValue = -1;
        tabSoundPlays = 0;
        _subscribed = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (yesButton != null)
            return;
        WordGuessTemplates.BuildQuestionsBlock(this);
        if (_controls is { } controls)
            ControlsState = controls;
        UpdatePresenter();
    }

    [VisualField(false, CreationRule.Neutral)]
    public VisualBlock? PreviousQuestions
    {
        get => _previousQuestions;
        set => _previousQuestions = value;
    }

    [VisualField(false, CreationRule.Neutral)]
    public VisualBlock? CurrentQuestion
    {
        get => _currentQuestion;
        set => _currentQuestion = value;
    }

    /// <summary>True lets the patient press the answers; false greys them out. Nothing is kept but the buttons' state.</summary>
    [VisualField(false, CreationRule.Neutral)]
    public bool ControlsState
    {
        get => false;
        set
        {
            _controls = value;
            var state = value ? ComponentState.Active : ComponentState.Disabled;
            foreach (var button in AnswerButtons())
            {
                button.SetState(state);
                // A greyed-out answer looks faded, so the patient sees it cannot be pressed.
                if (button.GetComponent<CanvasGroup>() is { } look)
                    look.Alpha = value ? 1f : kDisabledAlpha;
            }
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public int MaxQuestionNumber
    {
        get => _maxQuestionNumber;
        set
        {
            _maxQuestionNumber = value;
            UpdatePresenter();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public int QuestionsAnswered
    {
        get => _questionsAnswered;
        set
        {
            _questionsAnswered = value;
            UpdatePresenter();
        }
    }

    /// <summary>The answer given last; kept, not drawn.</summary>
    [VisualField(false, CreationRule.Neutral)]
    public string? CurrentAnwser
    {
        get => _currentAnwser;
        set
        {
            _currentAnwser = value;
            UpdatePresenter();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public bool AllQuestionsArrived
    {
        get => _allQuestionsArrived;
        set
        {
            _allQuestionsArrived = value;
            UpdatePresenter();
        }
    }

    /// <summary>The answering player: the first one-per-player id of the panel's history.</summary>
    public string OwnerId => ClickableWidget.FirstIdOf(creationHistory, CreationRule.OnePerPlayer);

    private IEnumerable<ClickableComponent> AnswerButtons()
    {
        foreach (var button in new[] { yesButton, noButton, maybeButton })
        {
            if (button != null)
                yield return button;
        }
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        var owner = OwnerId;
        previousQuestionsPresenter = FirstStructure(_previousQuestions, owner);
        currentQuestionPresenter = FirstStructure(_currentQuestion, owner);
        currentSelectedButton = archiveButtonFace;
        ShowCurrentQuestion();
        if (!_subscribed)
        {
            _subscribed = true;
            if (archiveButton != null)
                archiveButton.OnClicked.subscribe += ShowPreviousQuestions;
            if (questionnaireButton != null)
                questionnaireButton.OnClicked.subscribe += ShowCurrentQuestion;
            if (yesButton != null)
                yesButton.OnClicked.subscribe += AnswerYes;
            if (noButton != null)
                noButton.OnClicked.subscribe += AnswerNo;
            if (maybeButton != null)
                maybeButton.OnClicked.subscribe += AnswerMaybe;
        }
        UpdatePresenter();
    }

    private StructurePresenter? FirstStructure(VisualBlock? block, string owner) =>
        block?.GetPresentersByTable(table, CreationRule.OnePerPlayer, owner).FirstOrDefault() as StructurePresenter;

    public void ShowCurrentQuestion()
    {
        showingPreviousQuestions = false;
        if (currentSelectedButton != null)
            HideButtonFeedback();
        currentSelectedButton = questionButtonFace;
        ShowButtonFeedback();
        ToggleTabs();
    }

    public void ShowPreviousQuestions()
    {
        showingPreviousQuestions = true;
        if (currentSelectedButton != null)
            HideButtonFeedback();
        currentSelectedButton = archiveButtonFace;
        ShowButtonFeedback();
        ToggleTabs();
    }

    /// <summary>The tab sound, and the tab's content shown with the other's hidden.</summary>
    public void ToggleTabs()
    {
        tabSoundPlays++;
        // The tab plays on its own source, so it heeds the effects setting itself.
        if (audioSrc != null && AppSounds.LocalSettings is { currentSoundEffect: true })
        {
            audioSrc.Source.Stop();
            audioSrc.Source.Play();
        }
        if (previousQuestionsPresenter != null)
            ShowStructure(previousQuestionsPresenter, showingPreviousQuestions);
        if (currentQuestionPresenter != null)
            ShowStructure(currentQuestionPresenter, !showingPreviousQuestions);
        messages?.SetActive(!showingPreviousQuestions);
        foreach (var button in AnswerButtons())
            button.SceneObject.SetActive(!showingPreviousQuestions);
    }

    private static void ShowStructure(StructurePresenter structure, bool shown)
    {
        if (shown)
            structure.Show();
        else
            structure.Hide();
    }

    /// <summary>Raises the selected face: its top anchor to 1.5 and its bottom to 0 over 0.3 s, OutCirc.</summary>
    public void ShowButtonFeedback()
    {
        hoverTween?.Kill();
        hoverTween = null;
        if (currentSelectedButton is not { } face)
            return;
        hoverTween = FaceSequence(face, kRaisedMax, Ease.OutCirc);
    }

    /// <summary>Lowers the selected face: its top anchor to 1.1 and its bottom to 0 over 0.3 s, OutBack.</summary>
    public void HideButtonFeedback()
    {
        hideTween?.Kill();
        hideTween = null;
        if (currentSelectedButton is not { } face)
            return;
        hideTween = FaceSequence(face, kLoweredMax, Ease.OutBack);
    }

    private Sequence FaceSequence(RectTransform face, Vector2 max, Ease ease)
    {
        var runner = HasSceneObject ? TweenRunner.For(Loop) : TweenRunner.Main;
        var sequence = runner.Sequence();
        sequence.Append(face.TweenAnchorMax(max, kFeedbackSeconds));
        sequence.Join(face.TweenAnchorMin(Vector2.Zero, kFeedbackSeconds));
        sequence.SetEase(ease);
        return sequence;
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        questionsCounter?.SetText(new LocalizedString(kCounterKey,
            _questionsAnswered.ToString(CultureInfo.InvariantCulture), _maxQuestionNumber.ToString(CultureInfo.InvariantCulture)));
        if (questionsCounter is { HasSceneObject: true })
            questionsCounter.SceneObject.SetActive(_allQuestionsArrived);
        noQuestionMessage?.SetActive(!_allQuestionsArrived);
    }

    public void AnswerNo() => Send(kNo);

    public void AnswerYes() => Send(kYes);

    public void AnswerMaybe() => Send(kMaybe);

    private void Send(int value)
    {
        answerValue = value;
        this.TriggerActionRpc(kOnClick);
    }

    /// <summary>The answer: the answering player, no piece, the value pressed and -1.</summary>
    [PlayerAction(kOnClick)]
    public IntValueRpcData Answer() => new(OwnerId, default, answerValue, -1);

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            if (archiveButton != null)
                archiveButton.OnClicked.subscribe -= ShowPreviousQuestions;
            if (questionnaireButton != null)
                questionnaireButton.OnClicked.subscribe -= ShowCurrentQuestion;
            if (yesButton != null)
                yesButton.OnClicked.subscribe -= AnswerYes;
            if (noButton != null)
                noButton.OnClicked.subscribe -= AnswerNo;
            if (maybeButton != null)
                maybeButton.OnClicked.subscribe -= AnswerMaybe;
        }
        _subscribed = false;
        hoverTween?.Kill();
        hideTween?.Kill();
        hoverTween = hideTween = null;
        base.OnDestroy();
    }
}

/// <summary>An image of the header's tint list, and whether it takes the gradient's last colour as its second.</summary>
public sealed class ImageBoolPair
{
    public Image? image;
    public bool useGradient;

    public ImageBoolPair()
    {
    }

    public ImageBoolPair(Image? image, bool useGradient)
    {
        this.image = image;
        this.useGradient = useGradient;
    }
}

/// <summary>
/// The header of one player of the session (avatar, name, stars, patient or doctor plaque, tinted in the patient's or
/// the doctors' gradient) over a carousel of the other players, whose badges of the header's player move to the
/// front while that player's "askedThisRound" is set and to the back when it clears.
/// </summary>
public class SessionHeaderWidget : PlayerCarouselWidget
{
    public const string kReadyLabel = "askedThisRound";
    public const string kPointsKey = "points_string";

    // Template parts.
    public Image? avatar;
    public TextComponent? nickname;
    public TextComponent? points;
    public Gradient? headerGradient;
    public Gradient? altHeaderGradient;
    public List<ImageBoolPair> imagesToTint = [];
    public SceneObject? pacientPlaque;
    public SceneObject? doctorPlaque;

    // State.
    public List<PlayerData> datas = [];
    public List<ReadyPlayerWidget> players = [];

    private string? _playerId;
    private string? _playerName;
    private string? _avatarImageName;
    private int _points;
    private int _sessionCount;
    private bool _isPacient;
    private Color _headerColor = Color.White;
    private List<PlayerData> _subscribed = [];

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        avatar = null;
        nickname = points = null;
        imagesToTint = [];
        pacientPlaque = doctorPlaque = null;
        datas = [];
        players = [];
        _subscribed = [];
    }

    protected override void OnEnteredScene()
    {
        if (IsInScene && nickname == null)
            WordGuessTemplates.BuildSessionHeader(this);
        base.OnEnteredScene();
        // The carousel's arrows sit beside its badges, under the header's band.
        foreach (var arrow in new[] { leftButton, rightButton })
        {
            if (arrow?.SceneObject.Transform is RectTransform rect && rect.AnchorMax.Y > WordGuessTemplates.CarouselShare)
            {
                rect.AnchorMin = rect.AnchorMin with { Y = rect.AnchorMin.Y * WordGuessTemplates.CarouselShare };
                rect.AnchorMax = rect.AnchorMax with { Y = rect.AnchorMax.Y * WordGuessTemplates.CarouselShare };
            }
        }
        UpdatePresenter();
    }

    [VisualField(false, CreationRule.Neutral)]
    public string? PlayerId
    {
        get => _playerId;
        set
        {
            _playerId = value;
            UpdatePresenter();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public string? PlayerName
    {
        get => _playerName;
        set
        {
            _playerName = value;
            UpdatePresenter();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public string? AvatarImageName
    {
        get => _avatarImageName;
        set
        {
            _avatarImageName = value;
            UpdatePresenter();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public int Points
    {
        get => _points;
        set
        {
            _points = value;
            UpdatePresenter();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public int SessionCount
    {
        get => _sessionCount;
        set
        {
            _sessionCount = value;
            UpdatePresenter();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public bool IsPacient
    {
        get => _isPacient;
        set
        {
            _isPacient = value;
            UpdatePresenter();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public Color HeaderColor
    {
        get => _headerColor;
        set
        {
            _headerColor = value;
            UpdatePresenter();
        }
    }

    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData) =>
        WordGuessTemplates.InCarousel(base.GetChildTransformData(child, targetTransformData));

    /// <summary>The gradient the header is tinted from now.</summary>
    public Gradient? CurrentGradient => _isPacient ? headerGradient : altHeaderGradient;

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        points?.SetText(new LocalizedString(kPointsKey, _points.ToString(CultureInfo.InvariantCulture)));
        nickname?.SetTextNotLocalized(_playerName ?? string.Empty);
        pacientPlaque?.SetActive(_isPacient);
        doctorPlaque?.SetActive(!_isPacient);
        if (CurrentGradient is { Keys.Count: > 0 } gradient)
        {
            var first = gradient.Keys[0].Color;
            var last = gradient.Keys[^1].Color;
            foreach (var entry in imagesToTint)
                Tint(entry, first, last);
        }
        if (!string.IsNullOrEmpty(_avatarImageName) && avatar != null)
            avatar.Sprite = WordGuessTemplates.SpriteNamed(_avatarImageName);
    }

    /// <summary>
    /// A plain image takes the first colour; a gradient entry draws from the first colour to the last (its tint left
    /// white, so the two colours show as they are).
    /// </summary>
    public static void Tint(ImageBoolPair entry, Color first, Color last)
    {
        if (entry.image is not { } image)
            return;
        if (!entry.useGradient)
        {
            image.Color = first;
            return;
        }
        image.Color = Color.White.WithAlpha(image.Color.A);
        image.UseGradient = true;
        image.GradientFirst = first;
        image.GradientSecond = last;
    }

    public override void InstantiatePlayers()
    {
        var id = _playerId;
        completeList.RemoveAll(p => string.Equals(p, id, StringComparison.Ordinal));
        // Without a list name the shown list is the complete one: the header's player has no badge of its own.
        if (string.IsNullOrEmpty(playerListName) && !IsTeam)
            playersIds.RemoveAll(p => string.Equals(p, id, StringComparison.Ordinal));
        base.InstantiatePlayers();
        var match = block?.Controller ?? GameController.ActiveController;
        datas = match?.playerDatas.Where(p => string.Equals(p.id, id, StringComparison.Ordinal)).ToList() ?? [];
        players = [];
        foreach (var made in widgetsList.Values)
        {
            foreach (var ready in made.GetPresentersInTree<ReadyPlayerWidget>(true))
            {
                if (string.Equals(PlayerOf(ready), id, StringComparison.Ordinal) && !players.Contains(ready))
                    players.Add(ready);
            }
        }
        if (playerWidget == null || widgetsList.Count == 0)
            return;
        foreach (var record in datas)
        {
            if (_subscribed.Contains(record))
                continue;
            _subscribed.Add(record);
            record.OnDataChanged.subscribe += RearrangePlayers;
        }
    }

    // A badge's player: its bound id, else the id its carousel made it for.
    private static string? PlayerOf(ReadyPlayerWidget badge) => string.IsNullOrEmpty(badge.PlayerId) ? badge.GetLastId() : badge.PlayerId;

    /// <summary>"askedThisRound" set: the header player's badges go first; cleared: last. Other labels change nothing.</summary>
    public void RearrangePlayers(string label, object? value)
    {
        if (!string.Equals(label, kReadyLabel, StringComparison.Ordinal) || players.Count == 0)
            return;
        var first = value is bool flag ? flag : DataUtils.ToInt(value) != 0;
        foreach (var badge in players)
        {
            // The carousel's entry that holds the badge is what its row orders.
            var (key, entry) = widgetsList.FirstOrDefault(p => ReferenceEquals(p.Value, badge) || p.Value.GetPresentersInTree<ReadyPlayerWidget>(true).Contains(badge));
            if (key == null || entry == null)
                continue;
            if (playersIds.Remove(key))
            {
                if (first)
                    playersIds.Insert(0, key);
                else
                    playersIds.Add(key);
            }
            if (entry.parent is { } holder && holder.children.Remove(entry))
            {
                if (first)
                    holder.children.Insert(0, entry);
                else
                    holder.children.Add(entry);
            }
            if (entry.IsInScene && entry.SceneObject.Parent is { } sceneParent)
                entry.SceneObject.SiblingIndex = first ? 0 : sceneParent.Children.Count - 1;
        }
        UpdateTransformState();
    }

    protected override void OnDestroy()
    {
        foreach (var record in _subscribed)
            record.OnDataChanged.subscribe -= RearrangePlayers;
        _subscribed = [];
        base.OnDestroy();
    }
}

/// <summary>A player's ready badge with the patient's icon shown while the player is the patient.</summary>
public class InkblotPlayerAvatar : ReadyPlayerWidget
{
    public SceneObject? patientIcon;

    private bool _isPatient;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        patientIcon = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (IsInScene && patientIcon == null)
            WordGuessTemplates.BuildAvatar(this);
        UpdatePresenter();
    }

    [VisualField(false, CreationRule.Neutral)]
    public bool IsPatient
    {
        get => _isPatient;
        set
        {
            _isPatient = value;
            UpdatePresenter();
        }
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        patientIcon?.SetActive(_isPatient);
    }
}

/// <summary>The doctor's or the patient's plaque.</summary>
public class InkblotPlayerPlaque : WidgetPresenter
{
    public SceneObject? doctorPlaque;
    public SceneObject? patientPlaque;
    public TextComponent? nickname;

    private bool _isPatient;
    private string? _playerName;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        doctorPlaque = patientPlaque = null;
        nickname = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (IsInScene && doctorPlaque == null)
            WordGuessTemplates.BuildPlaque(this);
        IsPatient = _isPatient;
        PlayerName = _playerName;
    }

    [VisualField(false, CreationRule.Neutral)]
    public string? PlayerName
    {
        get => _playerName;
        set
        {
            _playerName = value;
            nickname?.SetTextNotLocalized(value ?? string.Empty);
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public bool IsPatient
    {
        get => _isPatient;
        set
        {
            _isPatient = value;
            doctorPlaque?.SetActive(!value);
            patientPlaque?.SetActive(value);
        }
    }
}

/// <summary>A player's announcement that they know the word: their name, full screen.</summary>
public class Inkblot_Fullscreen_Iknow : TvShownAnimation
{
    public const string kMain = "Show";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? playerName;

    /// <summary>The player's avatar name; not shown here.</summary>
    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? playerImg;

    public TextComponent? playerNameHolder;

    public Inkblot_Fullscreen_Iknow()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playerNameHolder = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (playerNameHolder == null)
            WordGuessTemplates.BuildIknow(this);
    }

    protected override void ShowValues()
    {
        playerNameHolder?.SetTextNotLocalized(playerName ?? string.Empty);
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>The reveal of a player's role in a session: the name, the role's text and picture, and the session's number.</summary>
public class Inkblot_Fullscreen_RoleReveal : TvShownAnimation
{
    public const string kMain = "Show";
    public const string kPatientKey = "inkblot_roleanimation_patient";
    public const string kDoctorKey = "inkblot_roleanimation_doctor";
    public const string kSessionKey = "inkblot_session";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? playerName;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public bool isPatient;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int sessionCount;

    public TextComponent? playerNameHolder;
    public TextComponent? sessionText;
    public TextComponent? roleDescription;
    public Image? avatarImage;

    /// <summary>The patient's picture (first) and the doctor's (second).</summary>
    public List<Sprite?> avatars = [];

    public Inkblot_Fullscreen_RoleReveal()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playerNameHolder = sessionText = roleDescription = null;
        avatarImage = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (playerNameHolder == null)
            WordGuessTemplates.BuildRoleReveal(this);
    }

    protected override void ShowValues()
    {
        playerNameHolder?.SetTextNotLocalized(playerName ?? string.Empty);
        roleDescription?.SetText(new LocalizedString(isPatient ? kPatientKey : kDoctorKey));
        sessionText?.SetText(new LocalizedString(kSessionKey, sessionCount.ToString(CultureInfo.InvariantCulture)));
        var index = isPatient ? 0 : 1;
        if (avatarImage != null && index < avatars.Count)
            avatarImage.Sprite = avatars[index];
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>
/// The close of a session: the inkblot turned by the card's rotation, the key word and the theme, and one row per
/// player with the guess and the stars, the rows popping in and then revealed one after the other while the clip holds.
/// </summary>
public class Inkblot_Fullscreen_WordReveal : TvShownAnimation
{
    public const string kMain = "Show";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public List<string> playersNicknames = [];

    [AnimationField(AnimationFieldSource.FromFlow)]
    public List<string> playersAvatars = [];

    [AnimationField(AnimationFieldSource.FromFlow)]
    public List<string> guesses = [];

    [AnimationField(AnimationFieldSource.FromFlow)]
    public List<string> starValues = [];

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? leadingDocName;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? keyWord;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? sessionTheme;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public Sprite? sessionInkblot;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int cardRotation;

    // Template parts.
    /// <summary>Makes a row under the given parent (the template's row).</summary>
    public Func<SceneObject, PlayerAnswerDisplay>? playerAnswerTemplate;
    public RectTransform? guessesContainer;
    public Image? inkblotImage;
    public TextComponent? keyWordText;
    public TextComponent? themeText;

    // State.
    public List<PlayerAnswerDisplay> playerAnswers = [];

    /// <summary>The routine started by the last <see cref="ShowGuesses"/>.</summary>
    public Task? guessesRoutine;

    public Inkblot_Fullscreen_WordReveal()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        guessesContainer = null;
        inkblotImage = null;
        keyWordText = themeText = null;
        playerAnswers = [];
        guessesRoutine = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (guessesContainer == null)
            WordGuessTemplates.BuildWordReveal(this);
    }

    /// <summary>The card's turn as the inkblot's z angle: the remainder by 360, keeping the sign.</summary>
    public static int InkblotAngle(int cardRotation) => cardRotation % 360;

    protected override void ShowValues()
    {
        mainAnimator?.Bind(nameof(ShowGuesses), ShowGuesses);
        if (inkblotImage != null)
        {
            inkblotImage.Sprite = sessionInkblot;
            var own = HasSceneObject ? Transform.LocalEulerAngles : Vector3.Zero;
            inkblotImage.Transform.LocalEulerAngles = new Vector3(own.X, own.Y, InkblotAngle(cardRotation));
        }
        keyWordText?.SetText(new LocalizedString(keyWord ?? string.Empty));
        themeText?.SetText(new LocalizedString(sessionTheme ?? string.Empty));
        var nicknames = playersNicknames ?? [];
        foreach (var (list, name) in new[] { (playersAvatars, nameof(playersAvatars)), (guesses, nameof(guesses)), (starValues, nameof(starValues)) })
        {
            if ((list?.Count ?? 0) < nicknames.Count)
                Log.Warning("The word reveal has " + (list?.Count ?? 0).ToString(CultureInfo.InvariantCulture) + " " + name + " for "
                    + nicknames.Count.ToString(CultureInfo.InvariantCulture) + " players; the missing entries show blank");
        }
        for (var i = 0; i < nicknames.Count; i++)
        {
            if (playerAnswerTemplate == null || guessesContainer == null)
                break;
            var row = playerAnswerTemplate(guessesContainer.SceneObject);
            row.SceneObject.SetActive(true);
            var nickname = nicknames[i] ?? string.Empty;
            row.Setup(nickname, At(playersAvatars, i), At(guesses, i), DataUtils.ToInt(At(starValues, i)),
                !string.IsNullOrEmpty(leadingDocName) && string.Equals(nickname, leadingDocName, StringComparison.Ordinal));
            playerAnswers.Add(row);
        }
    }

    private static string At(List<string>? list, int index) => list != null && index < list.Count ? list[index] ?? string.Empty : string.Empty;

    /// <summary>Holds the clip, pops every row in, reveals every row, then lets the clip run on.</summary>
    public void ShowGuesses()
    {
        guessesRoutine = RevealRows();
        guessesRoutine.LogAndForget();
    }

    private async Task RevealRows()
    {
        if (mainAnimator != null)
            mainAnimator.speed = 0f;
        try
        {
            // A reveal taken down mid-way (its rows with it) stops where it is.
            foreach (var row in playerAnswers.ToList())
            {
                if (!row.IsDestroyed)
                    await row.Expand();
            }
            foreach (var row in playerAnswers.ToList())
            {
                if (!row.IsDestroyed)
                    await row.RevealInfos();
            }
        }
        finally
        {
            if (mainAnimator != null)
                mainAnimator.speed = 1f;
        }
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>A player's row of the word reveal: avatar, nickname, guess, the stars earned and missed, and the leading doctor's mark.</summary>
public class PlayerAnswerDisplay : BaseComponent
{
    // Template parts.
    public SceneObject? playerInfoHolder;
    public SceneObject? extraObject;
    public Image? playerIcon;
    public TextComponent? nickname;
    public TextComponent? answer;
    public List<Image> icons = [];
    public Color activeColor = Color.White;
    public Color inactiveColor = Color.Gray;

    // State.
    public bool showExtraObject;
    public int pointsValue;
    public Sequence? activeSequence;

    public void Setup(string nickname, string avatarImageName, string answer, int pointsValue, bool showExtraObject)
    {
        Transform.LocalScale = Vector3.Zero;
        // A nickname shows as typed, even one that spells a text key.
        this.nickname?.SetTextNotLocalized(nickname ?? string.Empty);
        this.answer?.SetText(new LocalizedString(answer ?? string.Empty));
        if (playerIcon != null)
        {
            playerIcon.Sprite = WordGuessTemplates.SpriteNamed(avatarImageName);
            // A player without a picture shows the row's plate, not an empty frame.
            playerIcon.Enabled = playerIcon.Sprite != null;
        }
        this.pointsValue = pointsValue;
        this.showExtraObject = showExtraObject;
        playerInfoHolder?.SetActive(false);
        extraObject?.SetActive(false);
    }

    private TweenRunner Runner => HasSceneObject && Loop is { } loop ? TweenRunner.For(loop) : TweenRunner.Main;

    /// <summary>Pops the row in: 1.15 over 0.45 s, back to 1 over 0.3 s, a short pause.</summary>
    public Task Expand()
    {
        KillSequence();
        var sequence = Runner.Sequence();
        sequence.Append(Transform.TweenScale(new Vector3(1.15f), 0.45f).SetEase(Ease.OutCubic));
        sequence.Append(Transform.TweenScale(Vector3.One, 0.3f).SetEase(Ease.InBack));
        sequence.AppendInterval(0.04f);
        activeSequence = sequence;
        return sequence.Completion;
    }

    /// <summary>Grows the player's info in, judges the stars one by one, and wobbles the leading doctor's mark.</summary>
    public Task RevealInfos()
    {
        KillSequence();
        var sequence = Runner.Sequence();
        if (playerInfoHolder != null)
        {
            playerInfoHolder.SetActive(true);
            sequence.Append(playerInfoHolder.Transform.TweenScale(new Vector3(1.2f), 0.325f).SetEase(Ease.OutCubic));
            sequence.Append(playerInfoHolder.Transform.TweenScale(Vector3.One, 0.2f).SetEase(Ease.InBack));
        }
        sequence.AppendInterval(0.5f);
        activeSequence = sequence;
        RevealIcons();
        if (showExtraObject && extraObject != null)
        {
            extraObject.SetActive(true);
            sequence.Append(extraObject.Transform.TweenScale(new Vector3(1.2f), 0.325f).SetEase(Ease.OutCubic));
            sequence.Join(extraObject.Transform.PunchRotation(new Vector3(0f, 0f, 45f), 0.325f, 2, 0.15f).SetEase(Ease.InOutCubic));
            sequence.Append(extraObject.Transform.TweenScale(new Vector3(0.9f), 0.2f).SetEase(Ease.InBack));
        }
        return sequence.Completion;
    }

    /// <summary>Whether the star at <paramref name="index"/> is earned.</summary>
    public bool IsEarned(int index) => index < pointsValue;

    /// <summary>Appends each star's judgement to the running sequence: earned stars punch and light up, missed ones shrink, shake and dim.</summary>
    public void RevealIcons()
    {
        if (activeSequence is not { } sequence)
            return;
        for (var i = 0; i < icons.Count; i++)
        {
            var icon = icons[i];
            if (icon == null)
                continue;
            if (IsEarned(i))
            {
                sequence.Append(icon.Transform.PunchScale(new Vector3(1.35f), 0.6f, 2, 0.25f).SetEase(Ease.OutCirc));
                sequence.Join(icon.Transform.PunchRotation(new Vector3(0f, 0f, -180f), 0.4f, 2, 0.9f).SetEase(Ease.InOutCubic));
                sequence.Join(icon.TweenColor(activeColor, 0.65f).SetEase(Ease.InCubic));
            }
            else
            {
                sequence.Append(icon.Transform.TweenScale(new Vector3(0.7f), 0.6f).SetEase(Ease.OutCirc));
                sequence.Join(icon.Transform.ShakePosition(0.6f, new Vector3(0.5f, 0.5f, 0f), 10, RandomUtil.GetInt(int.MaxValue)).SetEase(Ease.InOutCubic));
                sequence.Join(icon.TweenColor(inactiveColor, 0.65f).SetEase(Ease.InCubic));
            }
            sequence.AppendInterval(0.2f);
        }
    }

    /// <summary>Stops the running sequence where it stands.</summary>
    public void KillSequence()
    {
        activeSequence?.Kill();
        activeSequence = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        KillSequence();
    }
}

/// <summary>The game's screen transition: the stock cover, with bubbles its clip lets out.</summary>
public class BubbleCurtainTransition : TransitionPresenter
{
    public const string kMain = "Curtain";

    /// <summary>The share of the clip over which the cover drops, and again over which it rises.</summary>
    public const float kClosing = 0.35f;

    public List<ParticleEmitter> particles = [];

    /// <summary>The cover that drops over the screen and rises again with the clip.</summary>
    public Image? cover;

    public BubbleCurtainTransition()
        : base("BubbleCurtainTransition", null)
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        particles = [];
        cover = null;
    }

    /// <summary>How far the cover is down at <paramref name="t"/> (0 to 1) of the clip: 0 up, 1 over the whole screen.</summary>
    public static float Closed(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Math.Clamp(Math.Min(t, 1f - t) / kClosing, 0f, 1f);
    }

    protected override void Update()
    {
        base.Update();
        if (cover is not { IsDestroyed: false } image || mainAnimator is not { Current.Name: kMain } animator)
            return;
        var down = Closed(animator.NormalizedTime);
        image.RectTransform.AnchorMin = new Vector2(0f, 1f - down);
        image.RectTransform.AnchorMax = new Vector2(1f, 2f - down);
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (particles.Count == 0)
            WordGuessTemplates.BuildCurtain(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        mainAnimator?.Bind(nameof(EmitParticles), EmitParticles);
    }

    /// <summary>Plays every particle effect, in order.</summary>
    public void EmitParticles()
    {
        foreach (var effect in particles)
            effect?.Play();
    }
}
