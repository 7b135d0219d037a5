using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// The encoded forms of value sources and their contexts (object arrays with a form marker) and of
/// visual block actions; the blocks and pools inside them travel as block references.
/// </summary>
internal sealed partial class RulesModelSlotCodec : IValueSlotCodec
{
    public bool Handles(Type declaredType) =>
        declaredType == typeof(VisualBlockAction)
        || typeof(IDataReference_Context).IsAssignableFrom(declaredType)
        || typeof(DataReference).IsAssignableFrom(declaredType);

    public byte[]? Write(object value, Type declaredType)
    {
        if (declaredType == typeof(VisualBlockAction))
        {
            var action = Cast<VisualBlockAction>(value, declaredType);
            return SerializerExtension.NativeSerialize(new[]
            {
                SerializerExtension.Serialize(action.block, typeof(VisualBlock)),
                SerializerExtension.Serialize(action.actionName, typeof(string)),
            });
        }

        return WriteValueSource(value, declaredType);
    }

    public object? Read(object decoded, Type declaredType)
    {
        if (declaredType == typeof(VisualBlockAction))
        {
            if (decoded is not byte[]?[] entries)
            {
                return null;
            }

            return new VisualBlockAction
            {
                block = SerializerExtension.Deserialize<VisualBlock>(entries.ElementAtOrDefault(0)),
                actionName = SerializerExtension.Deserialize<string>(entries.ElementAtOrDefault(1)),
            };
        }

        return ReadValueSource(decoded, declaredType);
    }

    private static T Cast<T>(object value, Type declaredType) where T : class =>
        value as T ?? throw new InvalidCastException("A " + value.GetType().Name + " in a slot of " + declaredType.Name + ".");
}
