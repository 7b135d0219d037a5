using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

public static partial class GameGraphsStore
{
    private static readonly Dictionary<string, (Type Type, Func<BaseBlock> Make)> Kinds = new(StringComparer.Ordinal);
    private static readonly List<IDefinitionValueCodec> Codecs = [];
    private static readonly List<Action> Preparations = [];
    private static readonly object Preparing = new();

    // The model's and the runtime's own kinds; the node and block libraries and the games register theirs.
    static GameGraphsStore()
    {
        Register<DataRepoBlock>();
        Register<CustomEnumBlock>();
        Register<CustomModeBlock>();
        Register<StartNode>();
        Register<EndNode>();
        Register<NoteNode>();
        Register<ListenerNode>();
        Register<EmitterNode>();
        Register<EmitterNode2>();
        Register<TimerNode>();
        Register<IfNode>();
        Register<SwitchNode>();
        Register<ForNode>();
        Register<WhileNode>();
        Register<WaitUntilNode>();
        Register<LockNode>();
        Register<UnlockNode>();
        Register<AndNode>();
        Register<OrNode>();
        Register<NotNode>();
        Register<ContextCondtion>();
        Register<ConditionEvalNode>();
        Register<ConditionExpressionNode>();
        Register<EvalDeckNode>();
        Register<EvalDataNode>();
        Register<NeutralContext>();
        Register<SameContext>();
        Register<OffsetContext>();
        Register<SetContextNode>();
        Register<EachPlayerNode>();
        Register<EachTeamNode>();
        Register<EachPieceNode>();
        Register<EachPieceFieldNode>();
        Register<FunctionHeaderNode>();
        Register<FunctionCallerNode>();
        Register<ProgressMissionNode>();
        Register<SyncPlayersNode>();
    }

    /// <summary>
    /// Puts a node kind (in graphs) or a block kind (in the static world, or held by a block's setting) on the
    /// allow-list under its type name; registering a kind again does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another kind holds the name.</exception>
    public static void Register<T>() where T : BaseBlock, new()
    {
        lock (Kinds)
        {
            if (Kinds.TryGetValue(typeof(T).Name, out var held) && held.Type != typeof(T))
                throw new InvalidOperationException("The kind name " + typeof(T).Name + " is held by " + held.Type.FullName);
            Kinds[typeof(T).Name] = (typeof(T), static () => new T());
        }
    }

    /// <summary>Whether <paramref name="type"/> is on the allow-list of kinds.</summary>
    public static bool IsRegistered(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Kinds)
            return Kinds.TryGetValue(type.Name, out var held) && held.Type == type;
    }

    /// <summary>Lets blocks hold settings of the kinds <paramref name="codec"/> handles; a codec registered again does nothing.</summary>
    public static void RegisterValueCodec(IDefinitionValueCodec codec)
    {
        ArgumentNullException.ThrowIfNull(codec);
        lock (Codecs)
        {
            if (Codecs.Contains(codec))
                return;
            Codecs.Add(codec);
        }
        // What was learnt of the types' settings before may change with the new codec.
        CodecsByType.Clear();
        StorableTypes.Clear();
        MembersByType.Clear();
    }

    /// <summary>Runs <paramref name="prepare"/> once before the next definition is written or read (not at the start).</summary>
    public static void RegisterPreparation(Action prepare)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        lock (Preparations)
            Preparations.Add(prepare);
    }

    /// <summary>Runs the preparations registered so far now (on a worker thread at the start, say) instead of before the first read.</summary>
    public static void PrepareReading() => Prepare();

    // A read that begins while another thread prepares waits for that thread's preparations.
    private static void Prepare()
    {
        lock (Preparing)
        {
            Action[] pending;
            lock (Preparations)
            {
                pending = [.. Preparations];
                Preparations.Clear();
            }
            foreach (var prepare in pending)
                prepare();
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, IDefinitionValueCodec?> CodecsByType = new();

    private static IDefinitionValueCodec? CodecFor(Type type) => CodecsByType.GetOrAdd(type, static type =>
    {
        lock (Codecs)
            return Codecs.Find(c => c.Handles(type));
    });

    private static IDefinitionValueCodec? CodecTagged(string? tag)
    {
        lock (Codecs)
            return Codecs.Find(c => string.Equals(c.Tag, tag, StringComparison.Ordinal));
    }

    /// <summary>A new block of the kind <paramref name="kind"/> when it is on the allow-list and is a <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidDataException">The kind is not on the allow-list, or is not a <typeparamref name="T"/>.</exception>
    private static T Make<T>(string? kind, string what, string? definitionId) where T : BaseBlock
    {
        Func<BaseBlock>? make = null;
        lock (Kinds)
        {
            if (kind != null && Kinds.TryGetValue(kind, out var held))
                make = held.Make;
        }
        return make?.Invoke() as T
            ?? throw new InvalidDataException("Unknown " + what + " kind " + kind + " in the game definition " + definitionId);
    }
}
