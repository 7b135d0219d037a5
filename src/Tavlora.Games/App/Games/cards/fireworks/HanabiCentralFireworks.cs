using System.Globalization;
using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The piles in the middle of the table: one controller per colour, driven by the rules through
/// <see cref="SetupEffects(int, int)"/> (a pile's new value) and <see cref="DisableAll"/> (the end); each pile's light,
/// digit and two effect holders are laid out across the structure.
/// </summary>
public class HanabiCentralFireworks : StructurePresenter
{
    /// <summary>World units per canvas unit of the piles' canvas.</summary>
    public const float CanvasScale = 0.01f;

    public List<HanabiFireworksController> fireworksControllers = [];
    public RectTransform? internalCanvasHolder;

    /// <summary>Two per controller: 2i the pattern effect's, 2i+1 the suit effect's.</summary>
    public List<Transform> effectHolders = [];

    /// <summary>The holders' heights in the template, each layout placing them 0.005 above.</summary>
    private List<float> _holderHeights = [];
    private TableCanvas _canvas = new();
    private bool _canvasBuilt;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        fireworksControllers = [];
        internalCanvasHolder = null;
        effectHolders = [];
        _holderHeights = [];
        _canvas = new TableCanvas();
        _canvasBuilt = false;
    }

    /// <summary>The controllers and their holders, then every controller set up dark with its index.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (fireworksControllers.Count > 0 || !HasSceneObject)
            return;
        for (var i = 0; i < FireworksFaces.Names.Length; i++)
        {
            var pile = new SceneObject("Pile" + i.ToString(CultureInfo.InvariantCulture));
            pile.SetParent(SceneObject, worldPositionStays: false);
            var controller = pile.AddComponent<HanabiFireworksController>();
            controller.patternEffect = Effect(pile, "Pattern", i, 0.2f);
            controller.naipeEffect = Effect(pile, "Suit", i, 0.6f);
            effectHolders.Add(controller.patternEffect.Transform);
            effectHolders.Add(controller.naipeEffect.Transform);
            fireworksControllers.Add(controller);
        }
        _holderHeights = [.. effectHolders.Select(h => h.LocalPosition.Y)];
        for (var i = 0; i < fireworksControllers.Count; i++)
            fireworksControllers[i].SetupEffects(i);
    }

    private static VisualEffect Effect(SceneObject pile, string name, int colour, float height)
    {
        var holder = new SceneObject(name);
        holder.SetParent(pile, worldPositionStays: false);
        holder.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var emitter = holder.AddComponent<ParticleEmitter>(e =>
        {
            e.EmissionRate = 0f;
            e.StartColor = FireworksFaces.Of(colour);
            e.Lifetime = 0.8f;
            e.StartSpeed = 1.5f;
        });
        return holder.AddComponent<VisualEffect>(v =>
        {
            v.emitter = emitter;
            v.parameterChanged = static (effect, parameter) =>
            {
                if (effect.emitter is not { } e)
                    return;
                if (parameter == HanabiFireworksController.kRate)
                    e.EmissionRate = effect.GetInt(parameter) * 8f;
                else if (parameter == HanabiFireworksController.kIndex)
                    e.StartColor = FireworksFaces.Of(effect.GetInt(parameter));
            };
        });
    }

    /// <summary>A pile's new value: controller <paramref name="index"/> spawns at <paramref name="rate"/>; another index is ignored.</summary>
    [VisualAction]
    public void SetupEffects(int index, int rate)
    {
        if (index >= 0 && index < fireworksControllers.Count)
            fireworksControllers[index].UpdateSpawnRate(rate);
    }

    /// <summary>Every pile stops spawning.</summary>
    [VisualAction]
    public void DisableAll()
    {
        foreach (var controller in fireworksControllers)
            controller.UpdateSpawnRate(0);
    }

    /// <summary>
    /// The base collider, then the canvas holder sized to the structure and each controller's holders spread across it:
    /// controller i of n at x = width × (i − n/2) / n, its pattern holder in front and its suit holder behind, each at
    /// its template height plus 0.005.
    /// </summary>
    public override void SetColliderSize(Vector2 newSize)
    {
        base.SetColliderSize(newSize);
        var area = colliderSize;
        internalCanvasHolder?.SetSize(new Vector2(size.X, size.Y) / CanvasScale);
        var n = fireworksControllers.Count;
        for (var i = 0; i < n && 2 * i + 1 < effectHolders.Count; i++)
        {
            var x = area.X * (i - n / 2) / n;
            var front = effectHolders[2 * i];
            var back = effectHolders[2 * i + 1];
            front.LocalPosition = new Vector3(x, HolderHeight(2 * i) + 0.005f, -0.5f * area.Y - area.Y / 10f);
            back.LocalPosition = new Vector3(x, HolderHeight(2 * i + 1) + 0.005f, area.Y / 10f);
        }
    }

    private float HolderHeight(int at) => at < _holderHeights.Count ? _holderHeights[at] : 0f;

    /// <summary>Lays the piles' canvas on the structure and makes each pile's light and digit on it once.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        var canvasSize = new Vector2(MathF.Max(size.X, 0.01f), MathF.Max(size.Y, 0.01f)) / CanvasScale;
        _canvas.Sync(table?.worldObject, name + " Piles", ContentPosition + Vector3.UnitY * 0.002f, PictureTurn, canvasSize, CanvasScale * zoomScale, IsVisible && ActiveInHierarchy, 1);
        if (_canvasBuilt || _canvas.Root is not { } root)
            return;
        _canvasBuilt = true;
        internalCanvasHolder = (RectTransform)FireworksTemplates.Box(root, "Holder", Vector2.Zero, Vector2.One).Transform;
        var n = fireworksControllers.Count;
        for (var i = 0; i < n; i++)
        {
            var controller = fireworksControllers[i];
            var left = (float)i / n + 0.01f;
            var right = (float)(i + 1) / n - 0.01f;
            var slot = FireworksTemplates.Box(internalCanvasHolder.SceneObject, "Pile" + i.ToString(CultureInfo.InvariantCulture), new Vector2(left, 0f), new Vector2(right, 1f));
            FireworksTemplates.Picture(slot, "Plate", FireworksTemplates.Panel, Vector2.Zero, Vector2.One);
            controller.lightEffect = FireworksTemplates.Picture(slot, "Light", FireworksFaces.Of(i), new Vector2(0.08f, 0.06f), new Vector2(0.92f, 0.94f));
            controller.numImage = FireworksTemplates.Picture(slot, "Digits", Color.White.WithAlpha(0f), new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f));
            var digit = FireworksTemplates.Text(controller.numImage.SceneObject, "Digit", Vector2.Zero, Vector2.One);
            controller.AttachMaterials();
            slot.AddComponent<FireworksPileLook>(l =>
            {
                l.light = controller.lightEffect;
                l.lightColour = FireworksFaces.Of(i);
                l.digit = digit;
            });
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _canvas.Hide();
    }

    protected override void OnDestroy()
    {
        _canvas.Destroy();
        base.OnDestroy();
    }
}
