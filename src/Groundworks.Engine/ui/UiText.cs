namespace Groundworks.Engine;

/// <summary>A text in its rectangle: size in reference pixels, colour, alignment and word wrap.</summary>
public sealed class UiText : Component
{
    private string _text = "";

    public UiText()
    {
    }

    public UiText(string text) => Text = text;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal))
                return;
            _text = value;
            ContainsCjk = HasCjk(value);
            Version++;
        }
    }

    /// <summary>Height of a line of text in reference pixels.</summary>
    public float FontSize = 24f;

    public Color Color = Color.White;

    public TextAlign Align = TextAlign.Left;

    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Middle;

    /// <summary>Breaks lines at spaces (and between CJK characters) to fit the width; otherwise only at line breaks.</summary>
    public bool Wrap;

    public FontKind Font = FontKind.Auto;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing = 1.2f;

    /// <summary>Counts changes of <see cref="Text"/>, so drawing caches know when to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>True when the text holds a Chinese, Japanese or Korean character.</summary>
    public bool ContainsCjk { get; private set; }

    /// <summary>True when the face chosen for this text is the CJK one.</summary>
    public bool UsesCjkFont => Font == FontKind.Cjk || (Font == FontKind.Auto && ContainsCjk);

    /// <summary>What the drawing host keeps for this object between frames (its uploaded or laid-out form); not game state.</summary>
    public object? DrawCache { get; set; }

    internal override void ResetRuntimeState() => DrawCache = null;

    /// <summary>True for code points of the CJK scripts and their punctuation and full-width forms.</summary>
    public static bool IsCjk(int codepoint) =>
        codepoint is (>= 0x2E80 and <= 0x2FDF)   // radicals
            or (>= 0x3000 and <= 0x30FF)         // CJK punctuation, hiragana, katakana
            or (>= 0x3100 and <= 0x31FF)         // bopomofo, hangul compatibility jamo, katakana extensions
            or (>= 0x3400 and <= 0x4DBF)         // extension A
            or (>= 0x4E00 and <= 0x9FFF)         // unified ideographs
            or (>= 0xAC00 and <= 0xD7AF)         // hangul syllables
            or (>= 0xF900 and <= 0xFAFF)         // compatibility ideographs
            or (>= 0xFF00 and <= 0xFFEF)         // full-width forms
            or (>= 0x20000 and <= 0x2FA1F);      // supplementary ideographs

    public static bool HasCjk(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x2E80)
                continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(c, text[++i]);
            if (IsCjk(cp))
                return true;
        }
        return false;
    }
}
