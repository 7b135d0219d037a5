namespace Tavlora.Core.GameBox.Model;

/// <summary>A value source whose expected type is always <typeparamref name="T"/>.</summary>
public class DataReference<T> : DataReference
{
    private static readonly SerializedType Expected = typeof(T);

    public DataReference()
        : base(typeof(T), string.Empty)
    {
    }

    public override SerializedType ExpectedType => Expected;
}
