namespace Tavlora.Core.GameBox.Model;

/// <summary>A field of an animation presenter that becomes a definition of the animation block.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class AnimationFieldAttribute : Attribute
{
    public AnimationFieldAttribute(AnimationFieldSource source = AnimationFieldSource.FromScope)
    {
        this.source = source;
    }

    public AnimationFieldSource source { get; }
}
