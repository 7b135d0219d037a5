using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// What the results show of the local player's mastery of a game: the level, the experience gathered and needed,
/// and how the level's prize is collected. The application fills it from the local profile (<see cref="Source"/>).
/// </summary>
public sealed class MasteryProgress
{
    public string gameId = "";
    public int currentLevel;
    public int currentExp;

    /// <summary>The experience needed to leave the current level.</summary>
    public int needed;

    /// <summary>The levels of the game's mastery table; none for a game without one.</summary>
    public int levelCount;

    /// <summary>The current level has a prize to deliver.</summary>
    public bool hasPrize;

    /// <summary>Delivers the level's prize; true when it was delivered.</summary>
    public Func<Task<bool>> collect = static () => Task.FromResult(false);

    /// <summary>The picture of the level's prize, or none.</summary>
    public Func<Task<Sprite?>> prizeImage = static () => Task.FromResult<Sprite?>(null);

    /// <summary>
    /// A prize waits: the game has a level table, the player is not past its last level, the current level has a
    /// prize and its experience is gathered.
    /// </summary>
    public bool ReadyToCollect => currentLevel >= 0 && currentLevel < levelCount && hasPrize && currentExp >= needed;

    /// <summary>The experience shown: never more than the need.</summary>
    public int Shown => Math.Min(currentExp, needed);

    /// <summary>The bar's filled share; a level that needs nothing shows a full bar.</summary>
    public float Fraction => needed <= 0 ? 1f : (float)Shown / needed;

    /// <summary>"num_over_num" with the experience shown and needed; nothing for a level that needs nothing.</summary>
    public LocalizedString? ProgressText => needed <= 0
        ? null
        : new LocalizedString("num_over_num", Shown.ToString(CultureInfo.InvariantCulture), needed.ToString(CultureInfo.InvariantCulture));

    /// <summary>Where the device finds the local player's mastery of a game; none when the device keeps none.</summary>
    public static Func<string, MasteryProgress?> Source
    {
        get => AppDevice.Current.Scoped<SourceHolder>().Source;
        set => AppDevice.Current.Scoped<SourceHolder>().Source = value ?? (static _ => null);
    }

    private sealed class SourceHolder
    {
        public Func<string, MasteryProgress?> Source = static _ => null;
    }
}

/// <summary>
/// The collect action of the mastery reward popup: one collection at a time; a delivered prize closes the popup,
/// a failed one leaves it open for another try.
/// </summary>
public sealed class MasteryCollector(MasteryProgress mastery, Action close)
{
    private UniTracker? _collectTracker;

    /// <summary>True while a collection runs.</summary>
    public bool Collecting => _collectTracker is { } tracker && !tracker.HasCompleted();

    /// <summary>Starts a collection unless one runs.</summary>
    public Task CollectButtonClicked()
    {
        if (Collecting)
            return Task.CompletedTask;
        var run = Collect();
        _collectTracker = new UniTracker(run);
        return run;
    }

    private async Task Collect()
    {
        try
        {
            if (await mastery.collect())
            {
                close();
                return;
            }
            Log.Warning("The mastery prize of " + mastery.gameId + " was not delivered; it can be collected again");
        }
        catch (Exception e)
        {
            Log.Exception(e, "Collecting the mastery prize of " + mastery.gameId + " failed: " + e.Message);
        }
    }
}
