using System.Numerics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>An entrance: each time its object is enabled it starts at scale 1 and moves to <see cref="BPoint"/> while it scales to <see cref="BScale"/>.</summary>
public sealed class MoveTowards : Behaviour
{
    public Vector3 BPoint;
    public Vector3 BScale = Vector3.One;
    public Curve curve = Curve.Linear(0f, 0f, 1f, 1f);
    public float tweenTime = 0.4f;

    /// <summary>The entrance playing, if any.</summary>
    public Sequence? sequence;

    protected override void OnEnable()
    {
        base.OnEnable();
        sequence?.Kill();
        Transform.LocalScale = Vector3.One;
        var move = new Sequence()
            .Append(Transform.TweenLocalPosition(BPoint, tweenTime))
            .Join(Transform.TweenScale(BScale, tweenTime));
        move.SetEase(curve);
        sequence = TweenRunner.For(Loop).Play(move);
    }

    protected override void OnDestroy()
    {
        sequence?.Kill();
        base.OnDestroy();
    }
}
