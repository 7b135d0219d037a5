using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Device;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Services.Debug;

/// <summary>
/// The gameplay inspector of the developer tools: a match's variables (all of them, or the ones its game's debug
/// options name) and the rules threads with their step and context, as they were when it was last redrawn.
/// </summary>
public sealed class DebugGameplay : VisualElement
{
    public const string Separator = "------------";

    /// <summary>The band behind the titles of the full view: white at a tenth.</summary>
    public static readonly Color TitleBand = new(1f, 1f, 1f, 0.1f);

    private readonly VisualElement container = new("container");
    private readonly ButtonElement showAllDataRepoButton = new("filtering data repo", "show-all-data-repo-button");
    private readonly ButtonElement copyButton = new("Copy", "copy-button");
    private GameGraphs? gameGraphs;
    private DataRepoBlock? dataRepoBlock;
    private GameRoomSync? gameRoomSync;
    private bool showAllDataRepo;
    private bool dirty;
    private bool redrawScheduled;
    private bool bound;

    public DebugGameplay()
        : base("debug-gameplay")
    {
        Add(showAllDataRepoButton);
        Add(copyButton);
        Add(container);
        RegisterCallback<AttachToPanelEvent>(_ => Bind());
        RegisterCallback<DetachFromPanelEvent>(_ => Unbind());
    }

    /// <summary>The generated lines.</summary>
    public VisualElement Container => container;

    /// <summary>All variables (true) or the game's selection (false, the start).</summary>
    public bool ShowAllDataRepo => showAllDataRepo;

    /// <summary>The inspector draws only once it knows the match's definition, variables and room record.</summary>
    public bool canUpdate => gameGraphs != null && dataRepoBlock != null && gameRoomSync != null;

    public void Setup(GameGraphs gameGraphs, DataRepoBlock dataRepoBlock, GameRoomSync gameRoomSync)
    {
        this.gameGraphs = gameGraphs;
        this.dataRepoBlock = dataRepoBlock;
        this.gameRoomSync = gameRoomSync;
        SetAsDirty();
    }

    /// <summary>Switches between all variables and the game's selection, and redraws.</summary>
    public void ToggleShowAll()
    {
        showAllDataRepo = !showAllDataRepo;
        SetAsDirty();
    }

    private void Bind()
    {
        if (bound)
            return;
        bound = true;
        showAllDataRepoButton.Pressed += ToggleShowAll;
        copyButton.Pressed += CopyClick;
        if (dirty)
            ScheduleRedraw();
    }

    private void Unbind()
    {
        if (!bound)
            return;
        bound = false;
        // A redraw scheduled on the panel it left may never run: the next attach schedules its own.
        redrawScheduled = false;
        showAllDataRepoButton.Pressed -= ToggleShowAll;
        copyButton.Pressed -= CopyClick;
    }

    /// <summary>Marks the inspector for a redraw on its panel's next frame.</summary>
    private void SetAsDirty()
    {
        dirty = true;
        if (bound)
            ScheduleRedraw();
    }

    private void ScheduleRedraw()
    {
        if (redrawScheduled)
            return;
        redrawScheduled = true;
        schedule.Execute(() =>
        {
            redrawScheduled = false;
            if (dirty)
                UpdateElement();
        });
    }

    /// <summary>Every label's text of the lines, one per line.</summary>
    public string CopyText()
    {
        var text = new StringBuilder();
        foreach (var child in container.Children)
        {
            if (child is Label label)
                text.Append(label.Text).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Puts every line on the clipboard and says so; nothing without lines.</summary>
    public void CopyClick()
    {
        if (container.Children.Count == 0)
            return;
        Clipboard.Text = CopyText();
        AppNotifications.ShowNotification(LocalizedString.Plain("Text copied!"));
    }

    /// <summary>Rebuilds the lines from the match as it is now; nothing until the three references are set.</summary>
    public void UpdateElement()
    {
        if (!canUpdate)
            return;
        dirty = false;
        container.Clear();
        if (showAllDataRepo)
            FullView();
        else
            SelectedView();
        showAllDataRepoButton.Text = showAllDataRepo ? "showing all data repo" : "filtering data repo";
        Append(CreateTitleLabel("GameController", 25));
        Append(CreateTitleLabel("Threads", 20));
        var machine = GameController.ActiveController?.turingMachine;
        if (machine == null)
            return;
        Append(Line("Total threads created: " + machine.threads.Count.ToString(CultureInfo.InvariantCulture), 16));
        foreach (var thread in machine.threads)
        {
            if (thread == null)
                continue;
            var title = Line(string.Format(CultureInfo.InvariantCulture, "[{0}]{1} - {2}", thread.status, thread.threadId, thread.threadType), 14);
            title.Style.MarginTop = 8;
            title.AddToClassList("bold");
            Append(title);
            Append(Line("Step: " + thread.currentNode?.name, 14));
            Append(Line("Context: " + thread.currentContext?.GetFullContextAsString(), 14));
        }
    }

    private void Append(VisualElement line) => container.Add(line);

    private void FullView()
    {
        var repository = dataRepoBlock!;
        Append(Banded(CreateTitleLabel("Neutral Data", 20)));
        foreach (var definition in repository.NeutralData)
            Append(CreateDataRepoItem(definition.name, Value(DataRepoScope.Neutral, definition.name, null)));
        Append(Banded(CreateTitleLabel("Player Data", 20)));
        foreach (var player in gameRoomSync!.playerDatas)
        {
            Append(CreateTitleLabel(player.nickname, 20));
            foreach (var definition in repository.PlayerData)
                Append(CreateDataRepoItem(definition.name, Value(DataRepoScope.Player, definition.name, player.id)));
            Append(CreateDataRepoItem(Separator, null));
        }
        Append(Banded(CreateTitleLabel("Team Data", 20)));
        foreach (var team in gameRoomSync.playingTeams)
        {
            Append(CreateTitleLabel(team.teamName, 20));
            foreach (var definition in repository.TeamData)
                Append(CreateDataRepoItem(definition.name, Value(DataRepoScope.Team, definition.name, team.id)));
            Append(CreateDataRepoItem(Separator, null));
        }
    }

    private void SelectedView()
    {
        var options = gameGraphs!.gameDebugOptions;
        if (options == null)
        {
            Append(CreateTitleLabel("No debug options found. Add them to this game's Gamebox!", 20));
            return;
        }
        Append(CreateTitleLabel("Neutral Data", 20));
        if (options.NeutralDataToShow is not { Count: > 0 } neutral)
        {
            Append(CreateDataRepoItem("No neutral data to show", null));
        }
        else
        {
            foreach (var name in neutral)
                Append(CreateDataRepoItem(name, Value(DataRepoScope.Neutral, name, null)));
        }
        Append(CreateTitleLabel("Player Data", 20));
        if (options.PlayerDataToShow is { Count: > 0 } players)
        {
            foreach (var player in gameRoomSync!.playerDatas)
            {
                Append(CreateTitleLabel(player.nickname, 20));
                foreach (var name in players)
                    Append(CreateDataRepoItem(name, Value(DataRepoScope.Player, name, player.id)));
                Append(CreateDataRepoItem(Separator, null));
            }
        }
        else
        {
            Append(CreateDataRepoItem("No player data to show", null));
        }
        Append(CreateTitleLabel("Team Data", 20));
        if (options.TeamDataToShow is not { Count: > 0 } teams)
        {
            Append(CreateDataRepoItem("No team data to show", null));
            return;
        }
        foreach (var team in gameRoomSync!.playingTeams)
        {
            Append(CreateTitleLabel(team.teamName, 20));
            foreach (var name in teams)
                Append(CreateDataRepoItem(name, Value(DataRepoScope.Team, name, team.id)));
            Append(CreateDataRepoItem(Separator, null));
        }
    }

    private object? Value(DataRepoScope scope, string name, string? ownerId) => dataRepoBlock!.GetDataFieldValue(scope, name, ownerId);

    private static Label Banded(Label title)
    {
        title.Style.BackgroundColor = TitleBand;
        return title;
    }

    /// <summary>A bold title line of the given size.</summary>
    public static Label CreateTitleLabel(string? itemName, float fontsize)
    {
        var label = Line(itemName ?? "", fontsize);
        label.AddToClassList("bold");
        return label;
    }

    /// <summary>A variable's line: "name : value", or the name alone when the value is null.</summary>
    public static Label CreateDataRepoItem(string? itemName, object? itemValue) =>
        Line(itemValue != null
            ? string.Format(CultureInfo.InvariantCulture, "{0} : {1}", itemName, itemValue)
            : itemName ?? "", 14);

    private static Label Line(string text, float fontsize)
    {
        var label = new Label(text);
        label.Style.FontSize = fontsize;
        label.AddToClassList("debug-label");
        return label;
    }
}
