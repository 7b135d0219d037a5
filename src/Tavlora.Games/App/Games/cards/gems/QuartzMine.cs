using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// A uranium crystal: the crystal and its glow ball, whose materials take the parameters of one of three levels
/// (the more crystals shown, the harder they glow), and the explosion shown while it explodes.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Quartz_SetupCrystalShader : BaseComponent
{
    public const string kOutline = "_Outline";
    public const string kDistortion = "_Distortion";
    public const string kSpeed = "_Speed";
    public const string kWave01 = "_Wave_01";
    public const string kWave02 = "_Wave_02";
    public const string kWave03 = "_Wave_03";
    public const string kScale = "_Scale";
    public const string kFrequency = "_Frequency";
    public const string kGlowFrequency = "_Glow_Frequency";

    /// <summary>The parameters of levels 1 to 3: outline, distortion, speed, the three waves, scale, frequency, glow frequency.</summary>
    public static readonly float[][] Levels =
    [
        [0f, 0.2f, -10f, 0f, 4f, 1.55f, 1.4f, 4f, 2f],
        [0.2f, 0.5f, -25f, 2f, 0f, 2f, 1.6f, 3f, 4f],
        [0.4f, 0.5f, -35f, 0f, 4f, 2f, 1.6f, 2f, 6f],
    ];

    public SceneObject? explosion;
    public Image? crystal;
    public Image? crystalBall;

    public float outline;
    public float distortion;
    public float speed;
    public float wave01;
    public float wave02;
    public float wave03;
    public float scale;
    public float frequency;
    public float glowFrequency;

    /// <summary>The level last written, 1 to 3.</summary>
    public int level { get; private set; }

    /// <summary>The level for a number of crystals shown: 4 or 5 give 2, 6 gives 3, any other number 1.</summary>
    public static int LevelFor(int shown) => shown switch
    {
        4 or 5 => 2,
        6 => 3,
        _ => 1,
    };

    public void TriggerExplosion() => explosion?.SetActive(true);

    public void ResetExplosion() => explosion?.SetActive(false);

    public void Lvl01Setup() => Setup(1);

    public void Lvl02Setup() => Setup(2);

    public void Lvl03Setup() => Setup(3);

    public void SetEffectIntensity(int count) => Setup(LevelFor(count));

    private void Setup(int which)
    {
        var values = Levels[which - 1];
        (outline, distortion, speed, wave01, wave02, wave03, scale, frequency, glowFrequency) =
            (values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], values[8]);
        level = which;
        SetupShader();
    }

    /// <summary>Writes the current parameters: seven on the glow ball's material, the two frequencies on the crystal's.</summary>
    public void SetupShader()
    {
        if (crystalBall?.Material is { } ball)
        {
            ball.SetFloat(kOutline, outline);
            ball.SetFloat(kDistortion, distortion);
            ball.SetFloat(kSpeed, speed);
            ball.SetFloat(kWave01, wave01);
            ball.SetFloat(kWave02, wave02);
            ball.SetFloat(kWave03, wave03);
            ball.SetFloat(kScale, scale);
        }
        if (crystal?.Material is { } own)
        {
            own.SetFloat(kFrequency, frequency);
            own.SetFloat(kGlowFrequency, glowFrequency);
        }
    }

    protected override void OnDestroy()
    {
        Lvl01Setup();
        base.OnDestroy();
    }
}

/// <summary>
/// The mine's uranium crystals, read from one integer in base 3 (least significant digit first, one digit per
/// crystal): 0 absent, 1 present, 2 exploding. A special crystal can stand in for them all; it explodes when the
/// index grows, unless its explosion is locked.
/// </summary>
public class QuartzMineUranium : WidgetPresenter
{
    public SceneObject? bombParent;
    public List<Quartz_SetupCrystalShader> bombList = [];
    public Quartz_SetupCrystalShader? littleGiftObject;

    public bool showingLittleGift;
    public bool lockExplosion;
    public int mineUraniumIndex;
    public int previousIndex;

    public override float contentAspect => 3f;

    [VisualField]
    public bool ShowingLittleGift
    {
        get => showingLittleGift;
        set
        {
            showingLittleGift = value;
            littleGiftObject?.SceneObject.SetActive(value);
            if (!value)
                littleGiftObject?.ResetExplosion();
            bombParent?.SetActive(!value);
        }
    }

    [VisualField]
    public bool LockExplosion
    {
        get => lockExplosion;
        set => lockExplosion = value;
    }

    [VisualField]
    public int MineUraniumIndex
    {
        get => mineUraniumIndex;
        set
        {
            previousIndex = mineUraniumIndex;
            mineUraniumIndex = value;
            UpdateCrystals();
        }
    }

    /// <summary>The digit of crystal <paramref name="crystal"/> in <paramref name="index"/>: (index / 3^crystal) mod 3, in integers.</summary>
    public static int Digit(int index, int crystal)
    {
        var rest = Math.Max(index, 0);
        for (var i = 0; i < crystal && rest > 0; i++)
            rest /= 3;
        return rest % 3;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        bombParent = null;
        bombList = [];
        littleGiftObject = null;
        mineUraniumIndex = previousIndex = 0;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ControlParts.NeedsParts(this, bombParent))
            GemsTableTemplates.BuildMine(this);
        ShowingLittleGift = showingLittleGift;
        UpdateCrystals();
    }

    /// <summary>Redraws every crystal from the index (or explodes the special crystal, see the class).</summary>
    public void UpdateCrystals()
    {
        if (bombList.Count == 0)
            return;
        if (showingLittleGift && !lockExplosion && mineUraniumIndex - previousIndex > 0)
        {
            littleGiftObject?.TriggerExplosion();
            return;
        }
        for (var i = 0; i < bombList.Count; i++)
        {
            var crystal = bombList[i];
            switch (Digit(mineUraniumIndex, i))
            {
                case 2:
                    crystal.TriggerExplosion();
                    break;
                case var digit:
                    crystal.ResetExplosion();
                    crystal.SceneObject.SetActive(digit == 1);
                    break;
            }
        }
        var shown = bombList.Count(c => c.SceneObject.ActiveSelf);
        foreach (var crystal in bombList)
            crystal.SetEffectIntensity(shown);
    }
}

/// <summary>The table's background with a radiation layer whose speed the rules raise with the uranium out of the mine.</summary>
public class QuartzBackgroundController : BackgroundPresenter
{
    public const string kSpeedProperty = "_speed";

    public Material? backgroundMaterial;
    public Image? radiationImage;
    public Material? internalMaterial;

    /// <summary>The speed for an intensity: −0.1 × intensity for 1 to 6, 0 for any other.</summary>
    public static float SpeedFor(int intensity) => intensity is >= 1 and <= 6 ? -0.1f * intensity : 0f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        radiationImage = null;
        internalMaterial = null;
        tableZoom = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ControlParts.NeedsParts(this, radiationImage))
            GemsTableTemplates.BuildBackground(this);
        if (radiationImage != null && internalMaterial == null)
        {
            internalMaterial = (backgroundMaterial ?? GemsTableTemplates.RadiationMaterial()).Clone();
            radiationImage.Material = internalMaterial;
            radiationImage.SceneObject.SetActive(false);
        }
    }

    /// <summary>The zoom of the table this background lies under: its interface content, by wheel or pinch.</summary>
    public ScrollZoom? tableZoom;

    protected override void Start()
    {
        base.Start();
        if (tableZoom != null || !HasSceneObject || SceneObject.GetComponentInParent<TablePresenter>() is not { } table
            || !table.hud.hudContent.HasSceneObject || table.hud.hudContent.SceneObject.Transform is not RectTransform content)
            return;
        tableZoom = content.SceneObject.GetComponent<ScrollZoom>() ?? content.SceneObject.AddComponent<ScrollZoom>(z => z.content = content);
    }

    [VisualAction]
    public void SetBackgroundSpeed(int intensity)
    {
        radiationImage?.SceneObject.SetActive(false);
        (internalMaterial ?? radiationImage?.Material)?.SetFloat(kSpeedProperty, SpeedFor(intensity));
    }
}

/// <summary>Zooms a scrollable content by the mouse wheel or a two-finger pinch, its scale kept within limits.</summary>
public class ScrollZoom : Behaviour
{
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public float zoomSpeed = 0.1f;

    /// <summary>The smallest and largest scale on x and y.</summary>
    public Vector2 zoomLimits = new(0.5f, 2f);

    /// <summary>The input read; the loop's display system's when none is given.</summary>
    public Tavlora.Engine.Input.InputState? input;

    protected override void Update()
    {
        base.Update();
        if (content == null || (input ?? DisplaySystem.Current?.Input) is not { } state)
            return;
        var wheel = state.GetAxis(Tavlora.Engine.Input.InputState.kScrollWheelAxis);
        if (wheel != 0f)
            Grow(wheel * zoomSpeed);
        var down = state.Touches.Where(t => t.IsDown).ToList();
        if (down.Count == 2)
        {
            var (a, b) = (down[0], down[1]);
            var now = Vector2.Distance(a.Position, b.Position);
            var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            var change = now - before;
            if (change != 0f)
                Grow(change * 0.001f * zoomSpeed);
        }
    }

    // The canvas lays the content out again in this frame's layout pass.
    private void Grow(float by)
    {
        var scale = content!.LocalScale + Vector3.One * by;
        content.LocalScale = new Vector3(Math.Clamp(scale.X, zoomLimits.X, zoomLimits.Y), Math.Clamp(scale.Y, zoomLimits.X, zoomLimits.Y), scale.Z);
    }
}
