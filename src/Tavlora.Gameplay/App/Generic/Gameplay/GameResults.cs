using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>The results of a finished match: the local player, the game, whether it ended solo, and the score line.</summary>
public sealed class GameResults : BaseViewData
{
    public PlayerData? player;
    public string? gameId;
    public bool isSoloEndGame;
    public ScoreData? scoreData;

    public override void Inject(object[] args)
    {
        base.Inject(args);
        player = args.Length > 0 ? args[0] as PlayerData : null;
        gameId = args.Length > 1 ? args[1] as string : null;
        isSoloEndGame = args.Length > 2 && args[2] is true;
        scoreData = args.Length > 3 ? args[3] as ScoreData : null;
    }

    public override string loadGroupId => AppAssetGroups.GAMEPLAY_TAG;

    /// <summary>The phone's results template, or the second display's.</summary>
    public override AssetReference? GetTemplateReference() => device?.isMainDisplay == false
        ? AppAssets.Instance.Screens?.GameResultsTV ?? new AssetReference(GameplayModule.GameResultsTVKey)
        : AppAssets.Instance.Screens?.GameResults ?? new AssetReference(GameplayModule.GameResultsKey);

    /// <summary>The display's current orientation: the results never rotate it.</summary>
    public override ScreenOrientation ViewOrientation() =>
        device?.orientation == GameOrientation.Landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>True when the results are laid out in landscape: always on the second display, else as the phone is held.</summary>
    public bool Landscape => device?.isMainDisplay == false || ViewOrientation() == ScreenOrientation.LandscapeLeft;
}

/// <summary>
/// The open results: the game's name, the local player's score line and a continue button that leaves the match
/// for the lobby. A spectator continues at once.
/// </summary>
public sealed class GameUIResults : BaseAppView
{
    private CanvasText? _title;
    private CanvasText? _score;

    /// <summary>The continue button.</summary>
    public Button? ContinueButton { get; private set; }

    public GameResults? data => BaseData as GameResults;

    private CanvasText? _progress;
    private RectTransform? _bar;

    /// <summary>The texts shown, title first.</summary>
    public string[] ShownTexts => [_title?.Text ?? "", _score?.Text ?? "", _progress?.Text ?? ""];

    /// <summary>The local player's mastery of the game shown; none for a spectator or a device that keeps none.</summary>
    public MasteryProgress? Mastery { get; private set; }

    /// <summary>The mastery bar's filled share.</summary>
    public float BarFraction => _bar?.AnchorMax.X ?? 0f;

    /// <inheritdoc />
    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        if (_title == null)
        {
            SceneObject.AddComponent<Image>(i => i.Color = Color.FromBytes(0x1E, 0x2A, 0x3A));
            _title = AddText(SceneObject, "Title", 0.75f, 0.9f, 44f);
            _score = AddText(SceneObject, "Score", 0.5f, 0.7f, 32f);
            var button = ShellLayout.Box(SceneObject, "continue-button", new Vector2(0.25f, 0.1f), new Vector2(0.75f, 0.22f));
            ContinueButton = ShellLayout.Button(button, Color.FromBytes(0x2E, 0xB8, 0x72));
            ShellLayout.Text(button, 30f).Text = new LocalizedString("continue");
            ContinueButton.Clicked += GoBackToLobby;
            _progress = AddText(SceneObject, "progress-text", 0.36f, 0.44f, 26f);
            var track = ShellLayout.Box(SceneObject, "progress-bar", new Vector2(0.15f, 0.3f), new Vector2(0.85f, 0.34f));
            track.AddComponent<Image>(i => i.Color = Color.FromBytes(0x3A, 0x48, 0x5C));
            var fill = ShellLayout.Box(track, "progress-fill", Vector2.Zero, Vector2.One);
            fill.AddComponent<Image>(i => i.Color = Color.FromBytes(0xF2, 0xC1, 0x4E));
            _bar = (RectTransform)fill.Transform;
        }
        if (data is { } results)
        {
            _title.Text = new LocalizedString("game_" + results.gameId);
            _score!.Text = results.scoreData?.scorePointsMessage ?? "";
            // A spectator has nothing to read here: the results leave at once.
            var spectator = results.player == null || results.player.MainDisplayIsSpectator;
            ShowMastery(spectator ? null : MasteryProgress.Source(results.gameId ?? ""));
            if (spectator)
                GoBackToLobby();
        }
    }

    /// <summary>Shows the progress in the mastery and, when its level is complete, asks the phone for the reward popup.</summary>
    private void ShowMastery(MasteryProgress? mastery)
    {
        Mastery = mastery;
        _progress!.Text = mastery?.ProgressText is { } text ? text.value : "";
        _bar!.AnchorMax = new Vector2(mastery?.Fraction ?? 0f, 1f);
        _bar.Transform.SceneObject.SetActive(mastery != null);
        if (mastery is { ReadyToCollect: true } && AppCore.Phone is { } phone)
            phone.GoToView<ReceiveMasteryRewardPopup>(mastery).LogAndForget();
    }

    /// <summary>The continue action: the match state returns the room to the lobby, once per match.</summary>
    public void GoBackToLobby()
    {
        if (AppCore.State is GameState state)
            state.GoBackToLobby();
    }

    private static CanvasText AddText(SceneObject parent, string name, float bottom, float top, float size) =>
        ShellLayout.Text(ShellLayout.Box(parent, name, new Vector2(0f, bottom), new Vector2(1f, top)), size);
}
