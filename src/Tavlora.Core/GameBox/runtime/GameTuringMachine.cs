using System.Globalization;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The match's cooperative rules threads: starts them, runs them each frame within 1/240 s of real time and
/// answers questions about them.
/// </summary>
/// <remarks>
/// Flow threads advance only through their nodes' readiness and the actions applied in the room's order, so
/// the budget decides how much work falls into one frame, never what is done.
/// </remarks>
public sealed class GameTuringMachine
{
    public const string kFirstThread = "first_thread";

    /// <summary>The frame budget: 1/240 s, as the single-precision value the match has always used.</summary>
    public const float maxScriptTimePerFrame = 1f / 240f;

    public GameController? Controller;
    public GameGraphs? gameGraphs;
    public List<GameThread?> threads = new();
    public int totalThreadsCreated;
    public Dictionary<string, DateTime> botThreadCooldown = new(StringComparer.Ordinal);
    private bool isBusy;

    /// <summary>The last error of a rules step, already logged and reported.</summary>
    public Exception? lastFailure;

    /// <summary>The clocks of the budget and the bot cool-downs.</summary>
    public RulesClock clock = RulesClock.Default;

    /// <summary>Draws a bot's wait in milliseconds from the device's own generator.</summary>
    public Func<int, int, int> localRandom = RandomUtil.GetInt;

    public void Setup(GameController controller, GameGraphs? gameGraphs)
    {
        Controller = controller;
        this.gameGraphs = gameGraphs;
        threads = new List<GameThread?>();
        totalThreadsCreated = 0;
    }

    /// <summary>Begins the match with "first_thread" at the flow graph's start node.</summary>
    public void StartGame()
    {
        if (Controller == null)
            return;
        threads = new List<GameThread?>();
        totalThreadsCreated = 0;
        Controller.CurrentThread = kFirstThread;
        var start = gameGraphs?.flow?.startNode ?? throw new InvalidOperationException("The game definition has no flow start node");
        threads.Add(GameThread.CreateThread(kFirstThread, start, null));
        totalThreadsCreated++;
    }

    /// <summary>Runs the threads for one frame: passes over the threads alive at its start until the budget is spent or none runs.</summary>
    public void RunGame()
    {
        if (isBusy)
            return;
        isBusy = true;
        try
        {
            var started = clock.RealtimeSinceStartup;
            var frame = threads.ToList();
            var idle = 0;
            while (clock.RealtimeSinceStartup - started < maxScriptTimePerFrame)
            {
                // A thread started during the frame runs from the next one: passes that run no step of the frame's
                // threads twice in a row end the frame, so a waiting match does not spend the budget on nothing.
                idle = RunThreads(frame) ? 0 : idle + 1;
                if (!HasRunningThread || idle >= 2)
                    break;
            }
            // Steps left when the budget ran out, or threads started this frame, run next frame: an idle window
            // must not hold them back to its slow pace.
            if (HasRunningThread && (idle < 2 || threads.Exists(t => !frame.Contains(t))))
                Tavlora.Engine.Loop.MainLoop.Current?.Time.NoteWorkPending();
        }
        finally
        {
            isBusy = false;
        }
    }

    private bool RunThreads(List<GameThread?> frame)
    {
        var ranStep = false;
        foreach (var thread in frame)
        {
            if (thread == null || thread.status is GameThreadStatus.WaitingAnotherThread or GameThreadStatus.Locked)
                continue;
            if (Controller != null)
                Controller.CurrentThread = thread.threadId;
            try
            {
                ranStep |= thread.RunThread(this);
            }
            catch (Exception exception)
            {
                Fail(thread, exception);
                throw;
            }
        }
        if (ranStep && Controller?.rpcHandler is { } handler)
            handler.arrivedOnAlap = false;
        threads.RemoveAll(t => t == null || t.status == GameThreadStatus.Completed);
        return ranStep;
    }

    // The failed thread is ended with its values removed, so the match goes on with the others instead of
    // failing on the same step every frame; the error still reaches the frame loop.
    private void Fail(GameThread thread, Exception exception)
    {
        lastFailure = exception;
        var nodeName = thread.currentNode?.BlockName ?? "no node";
        Log.Exception(exception, thread.threadId + ": Error on " + nodeName);
        Controller?.ReportException(exception);
        if (thread.currentNode != null)
            thread.Finish(this, thread.currentNode);
        else
            thread.status = GameThreadStatus.Completed;
        threads.RemoveAll(t => t == null || t.status == GameThreadStatus.Completed);
    }

    /// <summary>True when no live flow thread is running or waiting for a step.</summary>
    /// <summary>Set once the rules have first come to wait for players (the match state lifts its loading screen then).</summary>
    public bool arrivedOnAlapOnce;

    public bool IsOnlyWaitingRPCs => !threads.Any(t => t is { threadType: GameThreadType.FlowThread }
        && t.status is GameThreadStatus.Running or GameThreadStatus.WaitingStep);

    public bool HasRunningThread => threads.Any(t => t is { status: GameThreadStatus.Running });

    public List<string> ThreadIds => threads.Where(t => t != null).Select(t => t!.threadId).ToList();

    public bool IsFlowThread(string threadId) =>
        threads.Any(t => t != null && t.threadId == threadId && t.threadType == GameThreadType.FlowThread);

    /// <summary>True when the thread runs the bot graph (on the host alone).</summary>
    public bool IsBotThread(string threadId) =>
        threads.Any(t => t != null && t.threadId == threadId && t.threadType == GameThreadType.BotThread);

    public ContextData? GetContextForThread(string threadId) =>
        threads.FirstOrDefault(t => t != null && t.threadId == threadId)?.currentContext;

    public GameThread? GetThread(string threadId) => threads.FirstOrDefault(t => t != null && t.threadId == threadId);

    /// <summary>The ids of the live threads standing on a node with the same title as the given one.</summary>
    public List<string> GetCurrentPACThreads(StepNode pac) =>
        threads.Where(t => t?.currentNode != null && t.currentNode.title == pac.title).Select(t => t!.threadId).ToList();

    /// <summary>The activation ids of the nodes that wait for actions, flow thread by flow thread.</summary>
    /// <remarks>Bot threads run only on the master, so their nodes stay out of what every device compares.</remarks>
    public string[] GetRunningNodeIds()
    {
        var ids = new List<string>();
        foreach (var thread in threads)
        {
            if (thread is not { status: GameThreadStatus.WaitingRpc, threadType: GameThreadType.FlowThread } || thread.currentNode == null)
                continue;
            if (Controller != null)
                Controller.CurrentThread = thread.threadId;
            ids.Add(thread.currentNode.NodeId);
        }
        return ids.ToArray();
    }

    /// <summary>Creates and appends a thread at a start node; its id is the counter, "#", the node's block name and the suffix.</summary>
    public GameThread CreateNewThread(StartNode node, ContextData? contextData, string? threadSuffix)
    {
        var remembered = Controller?.CurrentThread;
        var id = totalThreadsCreated.ToString(CultureInfo.InvariantCulture) + "#" + node.BlockName
            + (threadSuffix == null ? string.Empty : "#" + threadSuffix);
        if (Controller != null)
            Controller.CurrentThread = id;
        var thread = GameThread.CreateThread(id, node, contextData);
        threads.Add(thread);
        if (Controller != null)
            Controller.CurrentThread = remembered;
        totalThreadsCreated++;
        return thread;
    }

    /// <summary>Starts a function thread; the calling thread waits until it ends.</summary>
    public string CreateNewFunction(StartNode header, ContextData? contextData, object?[]? variableValues)
    {
        var remembered = Controller?.CurrentThread;
        var caller = remembered == null ? null : GetThread(remembered);
        var id = totalThreadsCreated.ToString(CultureInfo.InvariantCulture) + "#" + header.title;
        if (Controller != null)
            Controller.CurrentThread = id;
        var thread = GameThread.CreateFunction(caller, id, header, contextData);
        threads.Add(thread);
        header.SetFunctionInputValues(thread.currentContext!, variableValues);
        if (Controller != null)
            Controller.CurrentThread = remembered;
        totalThreadsCreated++;
        return id;
    }

    /// <summary>Starts a bot's thread after a local random wait of 200 to 599 ms, when it has none.</summary>
    public void CreateBotThreadIfNotRunning(PlayerData bot)
    {
        var start = gameGraphs?.bot?.graphFirstNode;
        if (start == null || threads.Any(t => t != null && t.threadId.EndsWith("#" + bot.id, StringComparison.Ordinal)))
            return;
        var context = new PlayerContextData(bot.id, start) { TeamId = NullIfNoTeam(bot.teamId) };
        var now = clock.Now;
        if (botThreadCooldown.TryGetValue(bot.id, out var at))
        {
            if (at > now)
                return;
            CreateNewThread(start, context, bot.id);
            botThreadCooldown.Remove(bot.id);
            return;
        }
        botThreadCooldown[bot.id] = now.AddMilliseconds(localRandom(200, 600));
    }

    private static string? NullIfNoTeam(string? teamId) => teamId == PlayerData.kNoTeam ? null : teamId;

    public void DeleteBotThread(PlayerData bot) =>
        threads.RemoveAll(t => t != null && t.threadId.EndsWith(bot.id, StringComparison.Ordinal));

    /// <summary>Locks every other thread that is neither waiting for a function nor finished.</summary>
    public void LockThreads()
    {
        foreach (var thread in threads)
            if (thread != null && thread.threadId != Controller?.CurrentThread
                && thread.status is not (GameThreadStatus.WaitingAnotherThread or GameThreadStatus.Completed))
                thread.status = GameThreadStatus.Locked;
    }

    public void UnlockThreads()
    {
        foreach (var thread in threads)
            if (thread is { status: GameThreadStatus.Locked })
                thread.status = GameThreadStatus.Running;
    }

    public void Cleanup()
    {
        Controller = null;
        gameGraphs = null;
        threads = new List<GameThread?>();
        totalThreadsCreated = 0;
    }
}
