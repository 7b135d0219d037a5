/*
 * Shows one enemy pet at a time and plays its alert. OnEnteredScene has the pets built once, and
 * CurrentEnemy picks the pet and its red eyes by one shared index into two parallel lists. The
 * name may be bound before those lists are filled, so it is kept and applied again after the
 * build. ShowRedEye works on the pet that is current, starting timed tasks that it does not wait
 * for.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// The enemy pet on the table, chosen by its colour name; <see cref="ShowRedEye"/> lights its eyes for 2 s and sets
/// the raccoon ("Gray") moving for 2.65 s, after 3.2 s while <see cref="FirstInstance"/> is set.
/// </summary>
public class EnemyPetsController : WidgetPresenter
{
    public const int RaccoonIndex = 5;

    /// <summary>The pets by colour name, in the order of the template's lists.</summary>
    public static readonly IReadOnlyDictionary<string, int> NameToIndex = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Purple"] = 0,
        ["Yellow"] = 1,
        ["Green"] = 2,
        ["Blue"] = 3,
        ["Red"] = 4,
        ["Gray"] = 5,
        ["White"] = 6,
    };

    public List<SceneObject> enemies = [];
    public List<SceneObject> redEyes = [];
    public SceneObject? currentEnemy;
    public SceneObject? currentRedEye;
    public int currentEnemyIndex = -1;
    public BeTweenSwitch? racoonTween;
    private string _enemy = "";

    public override float contentAspect => 1f;

    [VisualField]
    public string CurrentEnemy
    {
        get => _enemy;
        set
        {
            _enemy = value ?? "";
            currentEnemy?.SetActive(false);
            // An unknown or empty name gives -1, which leaves no pet shown.
            currentEnemyIndex = NameToIndex.TryGetValue(_enemy, out var at) ? at : -1;
            // The bounds test lets a name arrive while the lists are still empty: "Red" gives
            // index 4, but the pet stays null until the name is set again.
            currentEnemy = currentEnemyIndex >= 0 && currentEnemyIndex < enemies.Count ? enemies[currentEnemyIndex] : null;
            currentRedEye = currentEnemyIndex >= 0 && currentEnemyIndex < redEyes.Count ? redEyes[currentEnemyIndex] : null;
            currentEnemy?.SetActive(true);
        }
    }

    [VisualField]
    public bool FirstInstance { get; set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        enemies = [];
        redEyes = [];
        currentEnemy = currentRedEye = null;
        currentEnemyIndex = -1;
        racoonTween = null;
        _enemy = "";
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (enemies.Count > 0 || !IsInScene)
            return;
        BurgerTemplates.BuildPets(this);
        // Runs the setter again now that the pets exist, since a name bound earlier found empty
        // lists.
        if (_enemy.Length > 0)
            CurrentEnemy = _enemy;
    }

    /// <summary>Lights the shown pet's eyes (the raccoon also moves); nothing before a pet is shown.</summary>
    [VisualAction]
    public void ShowRedEye()
    {
        if (currentRedEye == null)
            return;
        currentRedEye.SetActive(true);
        // The raccoon's task runs beside the eyes' task, so its 3.2 s wait does not hold the eyes
        // back: they go dark 2 s after the call.
        if (currentEnemyIndex == RaccoonIndex)
            Raccoon().LogAndForget();
        Eyes(currentRedEye).LogAndForget();
    }

    private static async Task Eyes(SceneObject eyes)
    {
        await Awaitables.Delay(TimeSpan.FromMilliseconds(2000));
        // The eyes may have been destroyed during the wait.
        if (!eyes.IsDestroyed)
            eyes.SetActive(false);
    }

    private async Task Raccoon()
    {
        if (FirstInstance)
            await Awaitables.Delay(TimeSpan.FromMilliseconds(3200));
        racoonTween ??= currentEnemy?.GetComponent<BeTweenSwitch>();
        if (racoonTween is not { IsDestroyed: false } tween)
            return;
        tween.Switch(true);
        await Awaitables.Delay(TimeSpan.FromMilliseconds(2650));
        if (!tween.IsDestroyed)
            tween.Switch(false);
    }
}
