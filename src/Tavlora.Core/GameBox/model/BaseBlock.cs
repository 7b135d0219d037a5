using System.Reflection;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// Base of every rules block and graph node: identity, engine, validation and load callbacks.
/// </summary>
/// <remarks>
/// A block keeps no match state in its fields: its runtime values live in the running match's data
/// map under its block name, "#" and the value's key, so every device holds the same values.
/// </remarks>
public abstract partial class BaseBlock
{
    public const string kInvalidMark = "[invalid]: ";

    /// <summary>The asset name of the block.</summary>
    public string name = string.Empty;

    /// <summary>The designer's name of the block; its identity inside its engine.</summary>
    public string title = string.Empty;

    public bool isDebugMode;

    /// <summary>The stable identifier; empty until first read.</summary>
    public string? _uuid;

    /// <summary>Result of the last validation; <see cref="Refresh"/> resets it to OK.</summary>
    public ValidationBloc ValidBloc = ValidationBloc.Valid();

    /// <summary>Run when a match loads the block.</summary>
    public List<Action> OnGameLoad = new();

    /// <summary>Run when the match is cleaned up.</summary>
    public List<Action> OnGameUnload = new();

    /// <summary>The engine that holds the block.</summary>
    public GameEngine? engine;

    /// <summary>Created with every block; the runtime never raises it.</summary>
    public EventTrigger OnBlockUpdate = new();

    /// <summary>Whether the block's asset has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The engine's name, "#", then the title.</summary>
    public virtual string BlockName => (engine?.engineName ?? string.Empty) + "#" + title;

    /// <summary>The stable identifier, a lower-case hyphenated GUID: the stored one, else (for a block of a
    /// definition) the one every device derives for it alike (<see cref="GameGraphs.EnsureUuids"/>), else one
    /// drawn on first read.</summary>
    public string Uuid
    {
        get
        {
            if (string.IsNullOrEmpty(_uuid))
            {
                engine?.graphs?.EnsureUuids();
            }

            if (string.IsNullOrEmpty(_uuid))
            {
                _uuid = Guid.NewGuid().ToString("D");
            }

            return _uuid;
        }
    }

    /// <summary>The running match of the block's engine; none outside a match.</summary>
    public virtual GameController? Controller => engine?.Controller;

    /// <summary>Marks the block's asset as destroyed.</summary>
    public void Destroy() => IsDestroyed = true;

    public virtual List<BaseBlock> GetChildBlocks() => new();

    /// <summary>Resets the validation result; blocks extend it to rebuild what they derive.</summary>
    public virtual void Refresh() => ValidBloc = ValidationBloc.Valid();

    public virtual void DebugEngine(params object?[] args) => DebugEngine(null, args);

    public virtual void DebugEngine(string? color, params object?[] args)
    {
    }

    /// <summary>Checks the block's option-chosen settings for stale options.</summary>
    public virtual ValidationBloc Validate()
    {
        foreach (var field in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetCustomAttribute<CustomOptionsAttribute>(true) is null)
            {
                continue;
            }

            if (field.GetValue(this) is string text && text.Contains(kInvalidMark, StringComparison.Ordinal))
            {
                return ValidationBloc.Error("Contains an Invalid [Old] Reference!");
            }
        }

        return ValidationBloc.Valid();
    }

    public virtual void OnRemove()
    {
    }

    public virtual void UpdateTitle()
    {
    }

    public virtual object? GetMainSprite() => null;

    /// <summary>Runs the game-load callbacks in subscription order.</summary>
    public void InvokeGameLoad()
    {
        foreach (var callback in OnGameLoad.ToList())
        {
            callback();
        }
    }

    /// <summary>Runs the game-unload callbacks in subscription order.</summary>
    public void InvokeGameUnload()
    {
        foreach (var callback in OnGameUnload.ToList())
        {
            callback();
        }
    }

    /// <summary>For the editor's block search.</summary>
    public virtual bool IsValidSearch(string? search, StringComparison comparison)
    {
        if (string.IsNullOrWhiteSpace(search))
        {
            return true;
        }

        return Contains(BlockName) || Contains(GetType().Name) || Contains(title) || Contains(engine?.engineName);

        bool Contains(string? text) => !string.IsNullOrWhiteSpace(text) && text.Contains(search, comparison);
    }

    private GameData? MatchData => Controller?.data;
}
