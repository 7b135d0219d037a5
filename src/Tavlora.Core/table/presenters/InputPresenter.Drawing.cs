using System.Numerics;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The object that carries the collider of an input presenter drawn on its table in the display's world: the
/// input manager's ray and the event system find the presenter through it.
/// </summary>
public sealed class TouchBody : Behaviour
{
    /// <summary>The presenter the collider belongs to.</summary>
    public InputPresenter? owner;

    /// <summary>The presenter behind a hit object: the one on the object itself, or the one whose touch body it is.</summary>
    public static InputPresenter? OwnerOf(SceneObject item) =>
        item.GetComponent<InputPresenter>() ?? item.GetComponent<TouchBody>()?.owner;
}

/// <summary>An object a finger can touch that draws itself on its table in the display's world (a piece view's body, a die).</summary>
public abstract partial class InputPresenter
{
    private TableSprite? _ownSprite;
    private SceneObject? _touchBody;

    /// <summary>The sprite that draws the object itself on its table, once drawn.</summary>
    public Tavlora.Engine.Rendering.SpriteRenderer? WorldRenderer => _ownSprite?.renderer;

    /// <summary>The object holding the collider in the table's world, once placed there.</summary>
    public SceneObject? TouchBodyObject => SceneObject.Exists(_touchBody) ? _touchBody : null;

    /// <summary>
    /// Draws the object itself on its table at a table-space pose (nothing is made until it is first shown); unless
    /// told otherwise its collider lies there too, as flat as the picture and as large.
    /// </summary>
    protected void DrawOnTable(Tavlora.Engine.Graphics.Sprite? sprite, Vector3 position, Quaternion turn, Vector2 drawnSize,
        Tavlora.Engine.Graphics.Color color, bool shown, bool withTouchBody = true)
    {
        if (withTouchBody)
            PlaceTouchBody(position, turn, new Vector3(drawnSize.X, 0.01f, drawnSize.Y), Vector3.Zero, shown && sprite != null);
        if (!shown && _ownSprite == null)
            return;
        _ownSprite ??= new TableSprite();
        _ownSprite.Sync(table, name, sprite, position, turn, drawnSize, color, Tavlora.Engine.Rendering.SpriteDrawMode.Simple, shown, 1);
    }

    /// <summary>
    /// Puts the presenter's collider on its table in the display's world: at a table-space position, turned about
    /// the table's normal, with a box (width, height, depth) and its centre; inactive while not shown. It is made
    /// on first showing and becomes <see cref="boxCollider"/>; nothing happens while the table has no world object.
    /// </summary>
    protected void PlaceTouchBody(Vector3 position, Quaternion turn, Vector3 box, Vector3 center, bool shown)
    {
        if (table?.worldObject is not { IsDestroyed: false } world)
        {
            HideTouchBody();
            return;
        }
        if (TouchBodyObject is { } stale && !ReferenceEquals(stale.Parent, world))
            DestroyTouchBody();
        if (TouchBodyObject is not { } body)
        {
            if (!shown)
                return;
            body = new SceneObject(name + " Touch");
            body.SetParent(world, worldPositionStays: false);
            body.AddComponent<TouchBody>(t => t.owner = this);
            boxCollider = body.AddComponent<BoxCollider>(c => c.Enabled = !hidden);
            _touchBody = body;
        }
        if (body.ActiveSelf != shown)
            body.SetActive(shown);
        if (!shown)
            return;
        body.Transform.LocalPosition = position;
        body.Transform.LocalRotation = turn;
        if (boxCollider is not { } collider)
            return;
        collider.Center = center;
        if (collider.Size != box)
        {
            collider.Size = box;
            MeasureCollider();
        }
        else if (objectSize == 0f)
        {
            MeasureCollider();
        }
    }

    private void HideTouchBody()
    {
        if (TouchBodyObject is { ActiveSelf: true } body)
            body.SetActive(false);
    }

    private void DestroyTouchBody()
    {
        if (TouchBodyObject is { } body)
        {
            if (boxCollider is { HasSceneObject: true } collider && ReferenceEquals(collider.SceneObject, body))
                boxCollider = null;
            body.DestroyImmediate();
        }
        _touchBody = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _ownSprite?.Hide();
        HideTouchBody();
    }

    protected override void OnDestroy()
    {
        _ownSprite?.Destroy();
        _ownSprite = null;
        DestroyTouchBody();
        base.OnDestroy();
    }

    /// <summary>A copy made from a template draws with a sprite and a collider of its own.</summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        _ownSprite = null;
        _touchBody = null;
        boxCollider = null;
    }
}
