using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A structure that applies a post-processing volume to the match's main camera while it is shown: a local volume
/// kept where the camera is, switched on and off with the structure, its profile and priority bound by its block.
/// The volume works on a copy of the profile whose soft lights are cast over the structure's area on its table.
/// </summary>
public class LocalVolumeStructure : StructurePresenter
{
    /// <summary>The volume, once the structure lies on a table in a display's world.</summary>
    public Volume? localVolume;

    /// <summary>The profile the volume applies; a template value until the volume exists.</summary>
    public Tavlora.Engine.Rendering.VolumeProfile? profile;

    /// <summary>The volume's priority among the camera's volumes; a template value until the volume exists.</summary>
    public float priority;

    /// <summary>The area the structure covers on its table, in world units: its collider's size.</summary>
    public Vector2 visibilityColliderSize;

    /// <summary>The camera of the match's main display.</summary>
    public Camera? screenCam;

    /// <summary>The volume's profile; a value that is not a post-processing profile leaves it without one.</summary>
    [VisualField]
    public object? VolumeProfile
    {
        get => localVolume?.Profile ?? profile;
        set
        {
            profile = value as Tavlora.Engine.Rendering.VolumeProfile;
            if (localVolume != null)
            {
                localVolume.Profile = profile?.Clone();
                PlaceLights();
            }
            RefreshCamera();
        }
    }

    /// <summary>The volume's priority.</summary>
    [VisualField]
    public float VolumePriority
    {
        get => localVolume?.Priority ?? priority;
        set
        {
            priority = value;
            if (localVolume != null)
                localVolume.Priority = value;
            RefreshCamera();
        }
    }

    /// <summary>
    /// Not shown, the structure is parked far above the table and its children keep their placement. Shown, its
    /// collider covers its share of the table and the volume moves to the camera, so that it applies to it.
    /// </summary>
    public override void UpdateTransformState()
    {
        if (!IsVisible)
        {
            tablePosition = kParkedPosition;
            SwitchVolume();
            return;
        }
        if (table != null && transformData != null)
        {
            var area = table.tableSize;
            visibilityColliderSize = new Vector2(transformData.size.X * area.X, transformData.size.Y * area.Y);
            var p = transformData.position;
            lightCentre = table.worldPosition + new Vector3(p.X * area.X, p.Z, p.Y * area.Y);
        }
        EnsureVolume();
        PlaceLights();
        if (localVolume != null)
            localVolume.Transform.Position = screenCam is { IsDestroyed: false } camera ? camera.Transform.Position : Vector3.Zero;
        SetColliderSize(Vector2.Zero);
        SwitchVolume();
    }

    /// <summary>The world centre of the structure's area, where its lights are cast.</summary>
    private Vector3 lightCentre;

    /// <summary>Each soft light of the volume's profile lies over the structure's area.</summary>
    private void PlaceLights()
    {
        if (localVolume?.Profile is not { } own || visibilityColliderSize.X <= 0f || visibilityColliderSize.Y <= 0f)
            return;
        foreach (var effect in own.Effects)
        {
            if (!string.Equals(effect.Kind, VolumeEffect.Light, StringComparison.Ordinal))
                continue;
            effect.Values["X"] = lightCentre.X;
            effect.Values["Y"] = lightCentre.Y;
            effect.Values["Z"] = lightCentre.Z;
            effect.Values["Width"] = visibilityColliderSize.X;
            effect.Values["Depth"] = visibilityColliderSize.Y;
        }
    }

    /// <summary>The collider covers the structure's area, whatever size is asked.</summary>
    public override void SetColliderSize(Vector2 newSize)
    {
        colliderSize = visibilityColliderSize;
        base.SetColliderSize(visibilityColliderSize);
    }

    public override void Show()
    {
        base.Show();
        if (boxCollider != null)
            boxCollider.Enabled = true;
        SwitchVolume();
    }

    public override void Hide()
    {
        if (localVolume != null)
            localVolume.Enabled = false;
        if (boxCollider != null)
            boxCollider.Enabled = false;
        base.Hide();
        RefreshCamera();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (IsVisible)
            EnsureVolume();
    }

    /// <summary>
    /// Makes the volume once the structure's table lies in a display's world: a local volume (not global) with the
    /// bound profile and priority, the main display's camera taken as the one it follows (on a table of another
    /// display, that display's camera).
    /// </summary>
    private void EnsureVolume()
    {
        if (localVolume is { IsDestroyed: false } || table?.worldObject is not { IsDestroyed: false } world)
            return;
        var holder = new SceneObject(name + " Volume");
        holder.SetParent(world, worldPositionStays: false);
        localVolume = holder.AddComponent<Volume>(v =>
        {
            v.IsGlobal = false;
            v.Profile = profile?.Clone();
            v.Priority = priority;
        });
        // A structure on a table of another display (the TV's) lights that display: its camera, not the main one's.
        var main = block?.Controller?.gameDisplays.FirstOrDefault(d => d.displayData.mainDisplay);
        screenCam = table.display is { } own && !ReferenceEquals(own, main) && own.screenCam.camera is { } theirs ? theirs : main?.screenCam.camera ?? table.display?.screenCam.camera;
        if (screenCam is { IsDestroyed: false } camera)
            localVolume.Transform.Position = camera.Transform.Position;
        SwitchVolume();
    }

    /// <summary>The volume applies exactly while the structure is shown; the camera's stack follows.</summary>
    private void SwitchVolume()
    {
        if (localVolume is { IsDestroyed: false } volume)
        {
            var on = IsVisible;
            if (volume.Enabled != on)
                volume.Enabled = on;
        }
        RefreshCamera();
    }

    private void RefreshCamera()
    {
        if (screenCam is { IsDestroyed: false } camera)
            camera.UpdateVolumeStack();
    }

    protected override void OnDestroy()
    {
        if (localVolume is { IsDestroyed: false } volume)
            volume.SceneObject.DestroyImmediate();
        localVolume = null;
        RefreshCamera();
        base.OnDestroy();
    }

    /// <summary>A copy made from a template makes a volume of its own.</summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        localVolume = null;
        screenCam = null;
    }
}
