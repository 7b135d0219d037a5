using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// A full screen showing one face taken from the phone's faces board: the player's own character at the start
/// of the match. With no board injected it takes the faces board of its display's table, and with no face index
/// (below 0) the player's own hidden face of that board.
/// </summary>
public class DoviVavFullscreen_PlayerCharacter : AnimationPresenter
{
    public const string kMain = "Show";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int characterIndex = -1;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public DoviVavFacesWidget? facesWidget;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public bool fromLocalPlayer;

    public DoviVavFacesRef? characters;
    public DoviVavFaceButton? animationFace;

    /// <summary>The face shown, once set up.</summary>
    public DoviVavFaceButton? shownFace;

    public DoviVavFullscreen_PlayerCharacter()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        animationFace = null;
        shownFace = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (animationFace == null)
            FacesTemplates.BuildFullscreen(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        ShowFace();
    }

    /// <summary>A screen set up before its display or its board was ready shows the face once they are.</summary>
    protected override void Update()
    {
        base.Update();
        if (isSetup && !isCleanedUp && shownFace == null)
            ShowFace();
    }

    /// <summary>Steps 1 and 2 of both screens: the face from the board, its picture and name on the screen's face.</summary>
    protected DoviVavFaceButton? ShowFace()
    {
        facesWidget ??= display?.CurrentTable?.states.SelectMany(s => s.presenters).OfType<DoviVavFacesWidget>().FirstOrDefault();
        var index = characterIndex < 0 && facesWidget != null && !fromLocalPlayer ? facesWidget.playerHiddenFace : characterIndex;
        var face = facesWidget?.GetFaceForAnimation(index, fromLocalPlayer);
        shownFace = face;
        if (face == null || animationFace == null)
            return face;
        if (animationFace.faceImage != null)
            animationFace.faceImage.Sprite = face.faceImage?.Sprite;
        animationFace.faceText?.SetText(new LocalizedString(face.CurrentName ?? string.Empty));
        return face;
    }
}

/// <summary>
/// The reveal of a guessed face: the face flies from its place on the board into the screen, and the main
/// animator's bools say whether it was the right character ("Positive") or not ("Negative").
/// </summary>
public class DoviVavFullscreen_Reveal : DoviVavFullscreen_PlayerCharacter
{
    public const string kPositive = "Positive";
    public const string kNegative = "Negative";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int correctCharacter = -1;

    /// <summary>The disc behind the face that shows the verdict, and its animator.</summary>
    public Image? verdict;

    public Animator? verdictAnimator;

    /// <summary>The sparks that burst behind the face at a right guess.</summary>
    public ParticleEmitter? sparkle;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        verdict = null;
        verdictAnimator = null;
        sparkle = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (verdict == null && animationFace?.SceneObject.Parent is { } slot)
        {
            (verdict, verdictAnimator) = FacesTemplates.BuildVerdict(slot);
            sparkle = FacesTemplates.BuildSparkle(slot);
        }
    }

    public override void OnSetup()
    {
        var right = characterIndex == correctCharacter;
        if (verdict != null)
            verdict.Color = (right ? FacesTemplates.RightGreen : FacesTemplates.WrongRed).WithAlpha(0f);
        verdictAnimator?.Play(right ? kPositive : kNegative);
        if (right)
            sparkle?.Burst(FacesTemplates.Sparks);
        var face = ShowFace();
        if (face is { HasSceneObject: true } && animationFace is { HasSceneObject: true } shown
            && shown.SceneObject.Parent is { } slot && face.SceneObject.Parent is { } source
            && slot.Transform is RectTransform to && source.Transform is RectTransform from)
            _placed = PlaceOver(to, from);
        mainAnimator?.SetBool(kPositive, characterIndex == correctCharacter);
        mainAnimator?.SetBool(kNegative, characterIndex != correctCharacter);
    }

    /// <summary>
    /// Puts the screen's face slot where the board's slot is and gives it that size: through the display's pixels when
    /// the screen lies on the display's canvas (the board's slot seen through the table's camera when its canvas lies in
    /// the world), else by the world position and the size of the slot.
    /// </summary>
    private bool PlaceOver(RectTransform to, RectTransform from)
    {
        if (to.ParentRect is { Canvas: { IsWorldSpace: false } screen } area && PixelRectOf(from, screen) is { } pixels
            && screen.PixelRect(area) is { Width: > 0f, Height: > 0f } within)
        {
            to.AnchorMin = new Vector2((pixels.X - within.X) / within.Width, 1f - (pixels.Y + pixels.Height - within.Y) / within.Height);
            to.AnchorMax = new Vector2((pixels.X + pixels.Width - within.X) / within.Width, 1f - (pixels.Y - within.Y) / within.Height);
            to.SizeDelta = Vector2.Zero;
            to.AnchoredPosition = Vector2.Zero;
            return true;
        }
        to.Position = from.Position;
        to.SizeDelta = from.SizeDelta;
        to.SetSize(from.Rect.Size);
        return false;
    }

    private bool _placed;

    /// <summary>A screen set up before it lay on its display's canvas is placed once it does.</summary>
    protected override void Update()
    {
        base.Update();
        if (_placed || !isSetup || isCleanedUp || shownFace is not { HasSceneObject: true } face || animationFace is not { HasSceneObject: true } shown)
            return;
        if (shown.SceneObject.Parent?.Transform is RectTransform to && face.SceneObject.Parent?.Transform is RectTransform from)
            _placed = PlaceOver(to, from);
    }

    // The display pixels (y down) an element covers, on a screen canvas or on a world canvas seen by the table's camera.
    private Rect? PixelRectOf(RectTransform element, Canvas screen)
    {
        if (element.Canvas is not { } canvas)
            return null;
        if (!canvas.IsWorldSpace)
            return canvas.PixelRect(element);
        // The screen may be set up before it learns its display: the board's table knows its own.
        if ((display ?? facesWidget?.table?.displayController)?.world?.Camera is not { } camera)
            return null;
        var bounds = element.CanvasBounds();
        var a = camera.WorldToScreenPoint(canvas.CanvasToWorld(new Vector2(bounds.X, bounds.Y)));
        var b = camera.WorldToScreenPoint(canvas.CanvasToWorld(new Vector2(bounds.X + bounds.Width, bounds.Y + bounds.Height)));
        var height = screen.PixelSize.Y;
        var (left, right) = (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
        var (top, bottom) = (MathF.Min(height - a.Y, height - b.Y), MathF.Max(height - a.Y, height - b.Y));
        return new Rect(left, top, right - left, bottom - top);
    }

    public override void OnCleanup()
    {
        base.OnCleanup();
        _placed = false;
        facesWidget = null;
        fromLocalPlayer = false;
        correctCharacter = -1;
        characterIndex = -1;
    }
}
