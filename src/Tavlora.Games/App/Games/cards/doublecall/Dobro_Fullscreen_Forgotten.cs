/*
 * Builds and fills the full screen shown when a player forgot to call. The pictures and the text
 * are created once, when the presenter enters a scene, and OnSetup then writes the current avatar
 * and title into them. OnSetup skips whatever has not been built, so the screen must have entered
 * the scene before its values can show.
 */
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

/// <summary>A player forgot to call the last card: the player's avatar under the title.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public sealed class Dobro_Fullscreen_Forgotten : AnimationPresenter
{
    /// <summary>
    /// Comes from the flow: DoubleCallGame connects this field to the script output that carries
    /// the late player's id.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? avatar;
    [AnimationField] public new LocalizedString? title;

    public SceneObject? avatarHolder;
    public TextComponent? titleHolder;

    public Dobro_Fullscreen_Forgotten()
        : base(nameof(Dobro_Fullscreen_Forgotten), null)
    {
        MainAnimationName = HeartsTemplates.kShow;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // Cleared so that the guard in OnEnteredScene lets this instance build its own objects.
        avatarHolder = null;
        titleHolder = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (titleHolder != null)
            return;
        // The avatar (0.38 to 0.54) and the title (0.55 to 0.63) both lie within the band's height
        // of 0.36 to 0.64 and do not overlap.
        HeartsTemplates.Picture(SceneObject, "Band", DoubleCallTemplates.Forgotten, new Vector2(0f, 0.36f), new Vector2(1f, 0.64f));
        var image = HeartsTemplates.Picture(SceneObject, "Avatar", Color.White, new Vector2(0.38f, 0.38f), new Vector2(0.62f, 0.54f));
        image.PreserveAspect = true;
        avatarHolder = image.SceneObject;
        titleHolder = HeartsTemplates.Text(SceneObject, "Title", new Vector2(0.05f, 0.55f), new Vector2(0.95f, 0.63f));
    }

    public override void OnSetup()
    {
        if (avatarHolder?.GetComponent<Image>() is { } image)
            image.Sprite = avatar;
        titleHolder?.SetText(title ?? new LocalizedString(string.Empty));
    }

    public override void OnCleanup()
    {
    }
}
