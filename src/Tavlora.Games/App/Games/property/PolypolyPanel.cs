using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Games.App.Games.Property;

/// <summary>
/// The side panel of the screen: a title band with an optional close button, then content laid out in the order of
/// the calls: text lines, two-column rows, a row of avatars with speech, buttons (plain or priced), a six-way bar,
/// and buttons that commit a move only when the move is legal for the local player.
/// </summary>
public sealed class PolypolyPanel
{
    public const float Width = 367f;
    public const float LineHeight = 16f;
    public const float ButtonHeight = 26f;
    private const float Gap = 2f;
    private const float TitleHeight = 26f;

    public Polypoly? polypoly;
    public SceneObject panel = null!;
    public CanvasText title = null!;
    public Image titleBackground = null!;
    public Button closeButton = null!;
    private SceneObject _content = null!;
    private Action? _onClose;
    private float _cursor;

    /// <summary>The panel's buttons by their text, in call order (what a tap may reach).</summary>
    public List<(string Text, Button Button)> Buttons { get; } = [];

    /// <summary>The texts of the lines, rows and entries now shown, in order.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>Builds the panel under <paramref name="parent"/> at (x, y); it starts closed.</summary>
    public static PolypolyPanel Create(Polypoly polypoly, SceneObject parent, float x, float y, float height)
    {
        var made = new PolypolyPanel { polypoly = polypoly };
        made.panel = PolypolyUI.Fill(parent, "Panel", x, y, Width, height, PolypolyUI.Paper, 6f).SceneObject;
        made.titleBackground = PolypolyUI.Fill(made.panel, "Title Background", 0f, 0f, Width, TitleHeight, PolypolyUI.Ink, 6f);
        made.title = PolypolyUI.Text(made.titleBackground.SceneObject, "Title", 8f, 0f, Width - 48f, TitleHeight, string.Empty, 13f, color: Color.White);
        made.closeButton = PolypolyUI.Button(made.panel, "Close", Width - 34f, 2f, 32f, TitleHeight - 4f, "X", made.OnCloseClicked, Color.FromBytes(0xE5, 0x48, 0x48));
        made._content = PolypolyUI.Box(made.panel, "Content", 0f, TitleHeight + Gap, Width, height - TitleHeight - Gap).SceneObject;
        made.panel.SetActive(false);
        return made;
    }

    public bool IsOpen => panel.ActiveSelf;

    private void OnCloseClicked() => _onClose?.Invoke();

    public void Begin(string titleText, Color color, Action? onClose = null)
    {
        Close();
        title.Text = titleText;
        titleBackground.Color = color;
        _onClose = onClose;
        closeButton.SceneObject.SetActive(onClose != null);
        panel.SetActive(true);
    }

    public void Close()
    {
        foreach (var child in _content.Children.ToArray())
            child.DestroyImmediate();
        Buttons.Clear();
        Lines.Clear();
        _cursor = 0f;
        _onClose = null;
        panel.SetActive(false);
    }

    private float Take(float height)
    {
        var at = _cursor;
        _cursor += height + Gap;
        return at;
    }

    public void AddText(string text)
    {
        var lines = text.Split('\n').Length;
        PolypolyUI.Text(_content, "Text", 8f, Take(LineHeight * lines), Width - 16f, LineHeight * lines, text, 11f);
        Lines.Add(text);
    }

    public void AddRow(string textLeft, string textRight)
    {
        var row = PolypolyUI.Box(_content, "Row", 8f, Take(LineHeight), Width - 16f, LineHeight).SceneObject;
        PolypolyUI.Text(row, "Left", 0f, 0f, (Width - 16f) / 2f, LineHeight, textLeft, 11f);
        PolypolyUI.Text(row, "Right", (Width - 16f) / 2f, 0f, (Width - 16f) / 2f, LineHeight, textRight, 11f, TextAlignment.Right);
        Lines.Add(textLeft + " | " + textRight);
    }

    /// <summary>A row of avatars; an entry with a text shows it in a speech bubble. Nothing for no entries.</summary>
    public void AddPlayers(IEnumerable<(Sprite? Picture, string? Text)> players)
    {
        var entries = players.ToList();
        if (entries.Count == 0)
            return;
        var row = PolypolyUI.Box(_content, "Players", 8f, Take(28f), Width - 16f, 28f).SceneObject;
        var content = PolypolyUI.Box(row, "Content", 0f, 0f, Width - 16f, 28f).SceneObject;
        for (var k = 0; k < entries.Count; k++)
        {
            var (picture, text) = entries[k];
            var entry = PolypolyUI.Box(content, "PlayerTemplate", k * 88f, 0f, 86f, 28f).SceneObject;
            var avatar = PolypolyUI.Fill(entry, "Avatar", 0f, 2f, 24f, 24f, picture == null ? PolypolyFrontend.SeatColor(k) : Color.White, 12f);
            avatar.Sprite = picture;
            var speech = PolypolyUI.Fill(entry, "Speech", 28f, 4f, 56f, 20f, Color.White, 8f).SceneObject;
            PolypolyUI.Text(speech, "Text", 0f, 0f, 56f, 20f, text ?? string.Empty, 11f, TextAlignment.Center);
            speech.SetActive(text != null);
            Lines.Add("player " + k + (text == null ? string.Empty : ": " + text));
        }
    }

    /// <summary>A button showing <paramref name="label"/> in the player's language.</summary>
    public void AddButton(LocalizedString label, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(label);
        var text = label.value;
        var button = PolypolyUI.Button(_content, "Button", 8f, Take(ButtonHeight), Width - 16f, ButtonHeight, text, onClick);
        Buttons.Add((text, button));
    }

    /// <summary>A button showing <paramref name="label"/> in the player's language and its cost.</summary>
    public void AddButton(LocalizedString label, int cost, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(label);
        var text = label.value;
        var button = PolypolyUI.Button(_content, "Button", 8f, Take(ButtonHeight), Width - 16f, ButtonHeight, text, onClick);
        var costBox = PolypolyUI.Fill(button.SceneObject, "Cost", Width - 96f, 3f, 76f, ButtonHeight - 6f, Color.White, 4f).SceneObject;
        PolypolyUI.Text(costBox, "Text", 0f, 0f, 76f, ButtonHeight - 6f, cost.ToString(CultureInfo.InvariantCulture), 11f, TextAlignment.Center);
        Buttons.Add((text + " " + cost.ToString(CultureInfo.InvariantCulture), button));
    }

    /// <summary>A bar of six buttons named "1" to "6"; button k shows texts[k − 1] and answers k − 1.</summary>
    public void AddMultipleButton(string[] texts, Action<int> onClick)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Length < 6)
            throw new ArgumentException("A button bar needs six texts, not " + texts.Length, nameof(texts));
        var bar = PolypolyUI.Box(_content, "Multiple", 8f, Take(ButtonHeight), Width - 16f, ButtonHeight).SceneObject;
        var width = (Width - 16f) / 6f;
        for (var k = 1; k <= 6; k++)
        {
            var answer = k - 1;
            var button = PolypolyUI.Button(bar, k.ToString(CultureInfo.InvariantCulture), answer * width + 1f, 0f, width - 2f, ButtonHeight, texts[answer], () => onClick(answer));
            Buttons.Add((texts[answer], button));
        }
    }

    /// <summary>Adds a button committing <paramref name="businessLogic"/> only when it is legal for the local player now.</summary>
    public void TryAddBusinessLogicButton(Polypoly.State state, LocalizedString text, Polypoly.BusinessLogic businessLogic)
    {
        if (polypoly != null && businessLogic.GetEffect(state, polypoly.localPlayerId) != null)
            AddButton(text, () => polypoly.Commit(businessLogic));
    }

    public void TryAddBusinessLogicButton(Polypoly.State state, LocalizedString text, int cost, Polypoly.BusinessLogic businessLogic)
    {
        if (polypoly != null && businessLogic.GetEffect(state, polypoly.localPlayerId) != null)
            AddButton(text, cost, () => polypoly.Commit(businessLogic));
    }
}
