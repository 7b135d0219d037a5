/*
 * Shows the time left as a bar and a caption that can name players. The setters may run before the
 * template exists: they store their values, and OnEnteredScene builds the parts and then applies
 * what was stored. OnInstantiated clears parts and values, so a fresh instance starts with an
 * empty bar.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>
/// The accusation game's timer: a bar filled by the time left of the longest count seen, under a localised caption
/// whose arguments name players by their nicknames.
/// </summary>
public class ZazaTimerWidget : WidgetPresenter
{
    public TextComponent? textLabel;
    public Image? timerImage;

    public LocalizedString? _text;
    public string[] _localizedParts = [];
    public float _duration;
    public float maxDuration;

    [VisualField]
    public LocalizedString? Text
    {
        get => _text;
        set
        {
            _text = value;
            RefreshCaption();
        }
    }

    [VisualField]
    public string[] LocalizedParts
    {
        get => _localizedParts;
        set
        {
            var players = (block?.Controller ?? GameController.ActiveController)?.playerDatas;
            // A part equal to a player's id turns into the nickname, or stays the id when there is
            // no nickname; other parts remain plain text. Without a controller no part is looked
            // up.
            _localizedParts = [.. (value ?? []).Select(part => players?.FirstOrDefault(p => string.Equals(p.id, part, StringComparison.Ordinal)) is { } player
                ? player.nickname ?? part
                : part ?? string.Empty)];
            RefreshCaption();
        }
    }

    [VisualField]
    public float Duration
    {
        get => _duration;
        set
        {
            // Tested before _duration is overwritten, so only a count starting from zero sets the
            // full length. For 30, 20, 10 the maximum stays 30 and the bar ends at 10 / 30; after
            // a zero, a count of 10 starts full again.
            if (value > 0f && _duration == 0f)
                maxDuration = value;
            _duration = Math.Max(0f, value);
            if (timerImage != null)
                timerImage.FillAmount = Fill;
        }
    }

    /// <summary>The bar's fill: the time left over the longest count; empty before any count (never a division by zero).</summary>
    public float Fill => maxDuration > 0f ? Math.Clamp(_duration / maxDuration, 0f, 1f) : 0f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        textLabel = null;
        timerImage = null;
        _text = null;
        _localizedParts = [];
        _duration = maxDuration = 0f;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (timerImage == null && IsInScene)
            AccusationTemplates.BuildTimer(this);
        if (timerImage != null)
            timerImage.FillAmount = Fill;
        RefreshCaption();
    }

    private void RefreshCaption()
    {
        if (_text == null)
            return;
        // With no parts the caption keeps the arguments it came with. Otherwise its argument list
        // is cut or extended to the number of parts and overwritten, which changes the
        // LocalizedString object itself.
        if (_localizedParts.Length > 0)
        {
            var arguments = _text.objs ?? [];
            Array.Resize(ref arguments, _localizedParts.Length);
            for (var i = 0; i < _localizedParts.Length; i++)
                arguments[i] = _localizedParts[i];
            _text.objs = arguments;
        }
        textLabel?.SetText(_text);
    }
}
