using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>A double was played: the matched card, the double's two cards and the result lined up under the title.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public sealed class Dobro_Fullscreen_Dobro : AnimationPresenter
{
    // The card objects: a scene object, or a view lent from the table (a piece given by the flow becomes its view).
    [AnimationField(AnimationFieldSource.FromFlow)] public object? LeftCard;
    [AnimationField(AnimationFieldSource.FromFlow)] public object? RightCard1;
    [AnimationField(AnimationFieldSource.FromFlow)] public object? RightCard2;
    [AnimationField(AnimationFieldSource.FromFlow)] public object? ResultCard;
    [AnimationField] public new LocalizedString? title;

    public RectTransform? leftCardHolder;
    public RectTransform? rightCard1Holder;
    public RectTransform? rightCard2Holder;
    public RectTransform? resultCardHolder;
    public TextComponent? titleHolder;

    public Dobro_Fullscreen_Dobro()
        : base(nameof(Dobro_Fullscreen_Dobro), null)
    {
        MainAnimationName = HeartsTemplates.kShow;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        leftCardHolder = rightCard1Holder = rightCard2Holder = resultCardHolder = null;
        titleHolder = null;
        lent = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (titleHolder != null)
            return;
        DoubleCallTemplates.HudCanvas(SceneObject);
        HeartsTemplates.Picture(SceneObject, "Band", DoubleCallTemplates.Band, new Vector2(0f, 0.36f), new Vector2(1f, 0.64f));
        titleHolder = HeartsTemplates.Text(SceneObject, "Title", new Vector2(0.05f, 0.55f), new Vector2(0.95f, 0.63f));
        RectTransform Holder(string name, float x) =>
            (RectTransform)HeartsTemplates.Box(SceneObject, name, new Vector2(x, 0.38f), new Vector2(x + 0.2f, 0.54f)).Transform;
        leftCardHolder = Holder("LeftCard", 0.02f);
        rightCard1Holder = Holder("RightCard1", 0.27f);
        rightCard2Holder = Holder("RightCard2", 0.52f);
        resultCardHolder = Holder("ResultCard", 0.77f);
    }

    public override void OnSetup()
    {
        foreach (var (card, holder) in new[] { (LeftCard, leftCardHolder), (RightCard1, rightCard1Holder), (RightCard2, rightCard2Holder), (ResultCard, resultCardHolder) })
        {
            if (holder != null && CardObject(card) is { } shown)
                holder.AttachCardToRectTransform(shown.Transform, 0f, 1f);
            else if (holder != null && card is PieceController piece && Lend(piece) is { } view)
                holder.AttachCardToRectTransform(view.SceneObject.Transform, 0f, 1f);
        }
        titleHolder?.SetText(title ?? new LocalizedString(string.Empty));
    }

    /// <summary>The scene object a card value stands for; none for a missing card or a value of another kind.</summary>
    public static SceneObject? CardObject(object? card) => card switch
    {
        SceneObject { IsDestroyed: false } shown => shown,
        Component { HasSceneObject: true } view when !view.SceneObject.IsDestroyed => view.SceneObject,
        _ => null,
    };

    /// <summary>The table views lent to the screen, handed back at its clean-up.</summary>
    public List<PiecePresenter> lent = [];

    // A piece stands for its view on the screen's table, lent for the screen's time.
    private PiecePresenter? Lend(PieceController piece)
    {
        if (piece.GetPresenterIfHasOnTable(display?.CurrentTable ?? parentObject?.table) is not PiecePresenter view || !view.HasSceneObject)
            return null;
        view.GetObjectForAnim();
        lent.Add(view);
        return view;
    }

    public override void OnCleanup()
    {
        // Lent views go back to their pools, so no card is left out of the table.
        foreach (var view in lent)
            view.ReturnFromAnim();
        lent.Clear();
    }
}
