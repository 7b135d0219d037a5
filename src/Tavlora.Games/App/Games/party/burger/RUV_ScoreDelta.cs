using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// A score's modifiers floating one after another over the table: <see cref="Op"/> collects them (+3, x2, with an
/// optional icon), <see cref="ShowScore"/> floats those collected so far, 0.8 s apart, each gone 3.8 s later.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class RUV_ScoreDelta : StructurePresenter
{
    public const float kLifetime = 3.8f;
    public const float kGap = 0.8f;

    /// <summary>The floating text copied for each modifier (kept hidden).</summary>
    public TextComponent? template;
    public Image? auxSprite;
    public TextComponent? instance;
    public List<(int delta, bool multiplying, Sprite? sprite)> modifiers = [];

    /// <summary>Every text made so far with its offset, in order (for a look at what floated).</summary>
    public List<(string Text, float Offset)> shown = [];

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        template = null;
        auxSprite = null;
        instance = null;
        modifiers = [];
        shown = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (template != null || !IsInScene)
            return;
        template = FireworksTemplates.Text(SceneObject, "Delta", Vector2.Zero, new Vector2(0.8f, 1f));
        if (template.textMesh != null)
            template.textMesh.Color = BurgerTemplates.Glory;
        template.SceneObject.SetActive(false);
        auxSprite = FireworksTemplates.Picture(SceneObject, "Icon", Color.White, new Vector2(0.8f, 0.1f), new Vector2(1f, 0.9f));
        auxSprite.SceneObject.SetActive(false);
    }

    /// <summary>Adds a modifier for the next show.</summary>
    [VisualAction]
    public void Op(int delta, bool multiplying, Sprite? sprite = null) => modifiers.Add((delta, multiplying, sprite));

    /// <summary>Floats the modifiers collected so far after <paramref name="delayInMS"/>; returns at once.</summary>
    [VisualAction]
    public void ShowScore(int delayInMS = 0) => ShowRoutine(delayInMS).LogAndForget();

    /// <summary>A modifier's text: "x" and the factor when multiplying, "+" and the delta otherwise.</summary>
    public static string TextOf(int delta, bool multiplying) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", multiplying ? "x" : "+", delta);

    private async Task ShowRoutine(int delayInMS)
    {
        await Awaitables.Delay(TimeSpan.FromMilliseconds(delayInMS));
        var k = modifiers.Count - 1;
        var taken = modifiers.ToList();
        modifiers.Clear();
        foreach (var (delta, multiplying, sprite) in taken)
        {
            if (delta < 1)
                continue;
            if (IsDestroyed || !IsInScene || template == null)
                return;
            if (auxSprite != null)
            {
                auxSprite.SceneObject.SetActive(sprite != null);
                if (sprite != null)
                    auxSprite.Sprite = sprite;
            }
            var parent = contentHolder is { IsInScene: true } holder ? holder.SceneObject! : SceneObject;
            var made = FireworksTemplates.Text(parent, "Delta", ((RectTransform)template.SceneObject.Transform).AnchorMin, ((RectTransform)template.SceneObject.Transform).AnchorMax);
            if (made.textMesh != null && template.textMesh != null)
                made.textMesh.Color = template.textMesh.Color;
            var text = TextOf(delta, multiplying);
            made.SetTextNotLocalized(text);
            made.SceneObject.SetActive(true);
            var offset = 0.1f * k;
            made.SceneObject.Transform.LocalPosition += made.SceneObject.Transform.Forward * offset;
            k--;
            instance = made;
            shown.Add((text, offset));
            Float(made);
            DestroyLater(made.SceneObject).LogAndForget();
            await Awaitables.Delay(TimeSpan.FromSeconds(kGap));
        }
    }

    // The floating text's own look: it rises clear of the next one within the gap, then fades out.
    private static void Float(TextComponent made)
    {
        if (made.SceneObject.Transform is not RectTransform rect)
            return;
        var sequence = Tavlora.Engine.Tweens.TweenRunner.Main.Sequence();
        sequence.SetTarget(made);
        sequence.Append(rect.TweenAnchoredPosition(rect.AnchoredPosition + new Vector2(0f, 30f), kGap).SetEase(Tavlora.Engine.Tweens.Ease.OutCubic));
        if (made.textMesh is { } mesh)
            sequence.Append(TweenRunner.Main.To(() => mesh.Color.A, a =>
            {
                if (!mesh.IsDestroyed)
                    mesh.Color = mesh.Color.WithAlpha(a);
            }, 0f, kLifetime - kGap));
    }

    private static async Task DestroyLater(SceneObject made)
    {
        await Awaitables.Delay(TimeSpan.FromSeconds(kLifetime));
        if (!made.IsDestroyed)
            made.Destroy();
    }
}
