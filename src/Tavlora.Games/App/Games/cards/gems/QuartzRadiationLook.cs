using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// What shows the gem-mining background's radiation layer, after every frame's other updates: while its material's
/// "_speed" is not 0 the layer is shown, its glowing bands rising over the table by that many heights a second
/// (a speed below 0 rises, above 0 sinks); at 0 the layer is hidden.
/// </summary>
public sealed class QuartzRadiationLook : Behaviour
{
    public const int Bands = 4;

    /// <summary>A band's height, as a share of the gap from one band to the next.</summary>
    public const float BandShare = 0.35f;

    public Image? radiation;

    private readonly List<Image> _bands = [];
    private float _offset;

    /// <summary>How far the bands have moved, in heights of the layer (0 to 1).</summary>
    public float Offset => _offset;

    protected override void LateUpdate()
    {
        if (radiation?.Material is not { } material)
            return;
        var speed = material.GetFloat(QuartzBackgroundController.kSpeedProperty);
        radiation.SceneObject.SetActive(speed != 0f);
        if (speed == 0f)
            return;
        while (_bands.Count < Bands)
        {
            // The layer itself is the faint wash; its bands are the glow.
            var glow = radiation.Color.WithAlpha(MathF.Min(1f, radiation.Color.A * 2.5f));
            _bands.Add(ShaderLookParts.Part(radiation.SceneObject, "Band" + _bands.Count.ToString(CultureInfo.InvariantCulture), glow));
        }
        _offset -= speed * Loop.Time.DeltaTime;
        _offset -= MathF.Floor(_offset);
        for (var i = 0; i < _bands.Count; i++)
        {
            var bottom = (float)i / Bands + _offset;
            bottom -= MathF.Floor(bottom);
            ShaderLookParts.Anchor(_bands[i], new Vector2(0f, bottom), new Vector2(1f, bottom + BandShare / Bands));
        }
    }
}
