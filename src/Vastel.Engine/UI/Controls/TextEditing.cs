namespace Vastel.Engine.UI;

/// <summary>The text and caret of a one-line text field, and what each key does to them.</summary>
public sealed class TextEditing
{
    private string text = string.Empty;
    private int caret;

    public string Text
    {
        get => text;
        set
        {
            text = Limit(value ?? string.Empty);
            caret = text.Length;
        }
    }

    /// <summary>Characters the caret is after, 0..length.</summary>
    public int Caret
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Inserts a typed character at the caret; control characters and a full field do nothing. True when the text changed.</summary>
    public bool Type(char c)
    {
        if (char.IsControl(c) || (CharacterLimit > 0 && text.Length >= CharacterLimit))
        {
            return false;
        }

        text = text.Insert(caret, c.ToString());
        caret++;
        return true;
    }

    /// <summary>Applies an editing key; true when the text changed (caret moves return false).</summary>
    public bool Key(Key key)
    {
        switch (key)
        {
            case Engine.Key.Backspace when caret > 0:
                text = text.Remove(caret - 1, 1);
                caret--;
                return true;
            case Engine.Key.Delete when caret < text.Length:
                text = text.Remove(caret, 1);
                return true;
            case Engine.Key.Left:
                Caret = caret - 1;
                return false;
            case Engine.Key.Right:
                Caret = caret + 1;
                return false;
            case Engine.Key.Home:
                caret = 0;
                return false;
            case Engine.Key.End:
                caret = text.Length;
                return false;
            default:
                return false;
        }
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
}
