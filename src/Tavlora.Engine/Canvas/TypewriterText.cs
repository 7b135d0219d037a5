using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>
/// Types a text into the <see cref="CanvasText"/> of its object one character at a time, on the loop's scaled
/// time, and makes it disappear the same way, raising <see cref="TextShown"/> and <see cref="TextHidden"/> when
/// each ends.
/// </summary>
public sealed class TypewriterText : Behaviour
{
    private string _full = string.Empty;
    private float _shown;
    private int _direction;

    /// <summary>Characters typed or removed per second.</summary>
    public float CharactersPerSecond { get; set; } = 30f;

    /// <summary>The text typed last; <see cref="Visible"/> characters of it are shown.</summary>
    public string FullText => _full;

    public int Visible => (int)_shown;

    /// <summary>Whether it is typing or removing now.</summary>
    public bool IsTyping => _direction > 0;

    public bool IsDisappearing => _direction < 0;

    /// <summary>Raised once the whole text is shown.</summary>
    public event Action? TextShown;

    /// <summary>Raised once no character is shown any more.</summary>
    public event Action? TextHidden;

    /// <summary>Starts typing a text from its first character.</summary>
    public void ShowText(string text)
    {
        _full = text ?? string.Empty;
        _shown = 0f;
        _direction = 1;
        Apply();
        if (_full.Length == 0)
            Finish();
    }

    /// <summary>Starts removing the shown text from its end.</summary>
    public void StartDisappearingText()
    {
        _direction = -1;
        if (Visible == 0)
            Finish();
    }

    /// <summary>Advances the typing by a number of seconds (what each frame does with its delta).</summary>
    public void Advance(float seconds)
    {
        if (_direction == 0 || seconds <= 0f)
            return;
        _shown = Math.Clamp(_shown + _direction * seconds * Math.Max(CharactersPerSecond, 0.001f), 0f, _full.Length);
        Apply();
        if ((_direction > 0 && Visible >= _full.Length) || (_direction < 0 && Visible <= 0))
            Finish();
    }

    protected override void Update() => Advance(Loop.Time.DeltaTime);

    private void Finish()
    {
        var typed = _direction > 0;
        _direction = 0;
        if (typed)
            TextShown?.Invoke();
        else
            TextHidden?.Invoke();
    }

    private void Apply()
    {
        if (HasSceneObject && SceneObject.GetComponent<CanvasText>() is { } label)
            label.Text = _full[..Visible];
    }
}
