using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// The effects beside a pile: positive, negative, tripled and blocked marks switched by their bound flags (the block
/// 5.5 s late while <see cref="FirstInstance"/> is set), and the cat's paw over the pile.
/// </summary>
public class PileEffect : StructurePresenter
{
    public const int BlockDelayMs = 5500;
    public const int PawMs = 800;

    public SceneObject? tripleEffect;
    public SceneObject? positiveEffect;
    public SceneObject? negativeEffect;
    public SceneObject? blockEffect;
    public SceneObject? catPawEffect;
    private bool _blocked;
    private bool _negative;
    private bool _positive;
    private bool _tripled;

    [VisualField]
    public bool FirstInstance { get; set; }

    [VisualField]
    public bool IsBlocked
    {
        get => _blocked;
        set
        {
            _blocked = value;
            Toggle(() => blockEffect, value, FirstInstance ? BlockDelayMs : 0).LogAndForget();
        }
    }

    [VisualField]
    public bool IsNegative
    {
        get => _negative;
        set
        {
            _negative = value;
            Toggle(() => negativeEffect, value, 0).LogAndForget();
        }
    }

    [VisualField]
    public bool IsPositive
    {
        get => _positive;
        set
        {
            _positive = value;
            Toggle(() => positiveEffect, value, 0).LogAndForget();
        }
    }

    [VisualField]
    public bool IsTripled
    {
        get => _tripled;
        set
        {
            _tripled = value;
            Toggle(() => tripleEffect, value, 0).LogAndForget();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        tripleEffect = positiveEffect = negativeEffect = blockEffect = catPawEffect = null;
        _blocked = _negative = _positive = _tripled = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (tripleEffect == null && IsInScene)
            BurgerTemplates.BuildPileEffect(this);
    }

    // Each toggle is its own step, applied when its wait (on the frame loop) ends.
    private static async Task Toggle(Func<SceneObject?> effect, bool on, int delayMs)
    {
        await Awaitables.Delay(TimeSpan.FromMilliseconds(delayMs));
        if (effect() is { IsDestroyed: false } shown)
            shown.SetActive(on);
    }

    /// <summary>Hides the pile for 0.8 s while the cat's paw shows over it.</summary>
    [VisualAction]
    public void PlayCatPaw(VisualPresenter? pile) => Paw(pile).LogAndForget();

    private async Task Paw(VisualPresenter? pile)
    {
        pile?.Hide();
        catPawEffect?.SetActive(true);
        await Awaitables.Delay(TimeSpan.FromMilliseconds(PawMs));
        if (catPawEffect is { IsDestroyed: false } paw)
            paw.SetActive(false);
        pile?.Show();
    }
}
