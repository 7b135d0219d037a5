namespace Tavlora.Engine.Text;

/// <summary>
/// The editing of one line of text: a caret, typing at the caret, deleting before and after it, moving it, an
/// optional length limit and the masked form a password shows. Line breaks and control characters are never kept.
/// </summary>
public sealed class TextEditCore
{
    private string _text = "";

    /// <summary>Most characters kept (negative: no limit).</summary>
    public int MaxLength { get; set; } = -1;

    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value);
            Caret = Math.Clamp(Caret, 0, _text.Length);
        }
    }

    /// <summary>The caret's place, 0 (before the first character) to the text's length.</summary>
    public int Caret { get; private set; }

    /// <summary>Types <paramref name="typed"/> at the caret; true when the text changed.</summary>
    public bool Insert(string typed)
    {
        var printable = new string([.. (typed ?? "").Where(c => !char.IsControl(c))]);
        if (printable.Length == 0)
            return false;
        var room = MaxLength < 0 ? printable.Length : Math.Max(0, MaxLength - _text.Length);
        if (room == 0)
            return false;
        printable = printable[..Math.Min(room, printable.Length)];
        _text = _text.Insert(Caret, printable);
        Caret += printable.Length;
        return true;
    }

    /// <summary>Deletes the character before the caret; true when there was one.</summary>
    public bool Backspace()
    {
        if (Caret == 0)
            return false;
        _text = _text.Remove(Caret - 1, 1);
        Caret--;
        return true;
    }

    /// <summary>Deletes the character after the caret; true when there was one.</summary>
    public bool Delete()
    {
        if (Caret >= _text.Length)
            return false;
        _text = _text.Remove(Caret, 1);
        return true;
    }

    public void MoveCaret(int by) => Caret = Math.Clamp(Caret + by, 0, _text.Length);

    public void MoveCaretToStart() => Caret = 0;

    public void MoveCaretToEnd() => Caret = _text.Length;

    /// <summary>The text as shown: masked with <paramref name="mask"/> for a password.</summary>
    public string Shown(bool password, char mask = '*') => password ? new string(mask, _text.Length) : _text;

    private string Limit(string? text)
    {
        text = new string([.. (text ?? "").Where(c => !char.IsControl(c))]);
        return MaxLength >= 0 && text.Length > MaxLength ? text[..MaxLength] : text;
    }
}
