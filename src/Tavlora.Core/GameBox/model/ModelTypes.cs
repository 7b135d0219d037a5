using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>The rules-engine model's own types on the encoding's allow-list.</summary>
/// <remarks>Other modules register theirs with <see cref="NrbfTypeRegistry.Register{T}"/> before they decode.</remarks>
internal static class ModelTypes
{
    public static void Register()
    {
        NrbfTypeRegistry.Register<SerializedType>();
        NrbfTypeRegistry.Register<FixedPoint>();
        NrbfTypeRegistry.Register<Vector2>();
        NrbfTypeRegistry.Register<Vector3>();
        NrbfTypeRegistry.Register<Vector4>();
        NrbfTypeRegistry.Register<RpcListener>();
        NrbfTypeRegistry.Register<PieceRpcInfo>();
        NrbfTypeRegistry.Register<PoolRpcInfo>();
        NrbfTypeRegistry.Register<GameRpcData>();
        NrbfTypeRegistry.Register<BoolRpcData>();
        NrbfTypeRegistry.Register<PieceRpcData>();
        NrbfTypeRegistry.Register<IntValueRpcData>();
        NrbfTypeRegistry.Register<PieceSwipeRPCData>();
        NrbfTypeRegistry.Register<PieceTargetRpcData>();
        NrbfTypeRegistry.Register<PresenterRpcData>();
        NrbfTypeRegistry.Register<PresenterWithLastIdRpcData>();
        NrbfTypeRegistry.Register<StringValueRpcData>();
        NrbfTypeRegistry.Register<SmartActionRpcData>();
        NrbfTypeRegistry.Register<ValueAndLabelRpcData>();
        NrbfTypeRegistry.Register<TimerRpcData>();
        NrbfTypeRegistry.Register<NodeStatus>();
        NrbfTypeRegistry.Register<DataRepoScope>();
        NrbfTypeRegistry.Register<ListRepoScope>();
        NrbfTypeRegistry.Register<BotRepoScope>();
        NrbfTypeRegistry.Register<Color>();
        NrbfTypeRegistry.Register(typeof(LocalizedString), static () => new LocalizedString(string.Empty));

        NrbfTypeRegistry.Register<CustomRulesData>();

        RulesModelTypes.Register();
    }

    /// <summary>Lets stored names name the model's blocks and engines, which travel as references and whose names may
    /// appear in type tags and expected types, and the piece controllers, which are expected types.</summary>
    public static void RegisterModelNames()
    {
        foreach (Type? type in LoadableTypes())
        {
            if (type != null && !type.ContainsGenericParameters && (typeof(BaseBlock).IsAssignableFrom(type) || typeof(GameEngine).IsAssignableFrom(type)))
            {
                NrbfTypeRegistry.RegisterName(type);
            }
            else if (type != null)
            {
                RulesModelTypes.RegisterControllerName(type);
            }
        }
    }

    private static Type?[] LoadableTypes()
    {
        try
        {
            return typeof(GameEngine).Assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException partial)
        {
            return partial.Types;
        }
    }
}
