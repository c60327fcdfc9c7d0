namespace Groundworks.Engine;

/// <summary>
/// A scrollable block of plain lines (a debug console, a log) drawn straight from its <see cref="Text"/>,
/// with no object per line. A pointer press focuses it, a press anywhere else or Escape lets go. While
/// focused and <see cref="Editable"/>, typed keys edit the text at the caret (US layout: letters, digits,
/// space and the punctuation keys, Shift for capitals and symbols; Backspace, Delete, arrows, Home, End;
/// Return adds a line, or raises <see cref="Submitted"/> with <see cref="SubmitOnReturn"/>). The mouse
/// wheel over it and Page Up/Down scroll by lines. Keys still reach the game; code that must not act on
/// typing checks <see cref="UiSystem.KeyboardFocus"/>.
/// </summary>
public sealed class UiTextArea : UiControl
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    private string _text = "";
    private int[] _lineStarts = { 0 };
    private int _lineCount = 1;
    private Key _repeatKey;
    private float _repeatTimer;
    private int _scrollLine;
    private bool _followEnd = true;

    public UiTextArea() => TintTargetImage = false;

    /// <summary>Height of a line of text in reference pixels.</summary>
    public float FontSize = 18f;

    public Color TextColor = Color.White;

    public Color CaretColor = Color.White;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing = 1.25f;

    /// <summary>Space between the rectangle's edge and the text, in reference pixels.</summary>
    public float Padding = 8f;

    public bool Editable = true;

    /// <summary>Return raises <see cref="Submitted"/> with the text instead of starting a new line.</summary>
    public bool SubmitOnReturn;

    /// <summary>Keeps the last line in view as text is added while scrolled to the bottom.</summary>
    public bool AutoScroll = true;

    /// <summary>Drops the oldest lines beyond this many (0 keeps all).</summary>
    public int MaxLines;

    public FontKind Font = FontKind.Auto;

    public event Action<string>? TextChanged;

    public event Action<string>? Submitted;

    public string Text
    {
        get => _text;
        set => Replace(value ?? "", Math.Min(CaretIndex, (value ?? "").Length));
    }

    /// <summary>Counts changes of <see cref="Text"/>, so drawing caches know when to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>True when the text holds a Chinese, Japanese or Korean character.</summary>
    public bool ContainsCjk { get; private set; }

    /// <summary>Index in <see cref="Text"/> where typing inserts.</summary>
    public int CaretIndex { get; private set; }

    /// <summary>First line shown; follows the end while scrolled to the bottom and <see cref="AutoScroll"/> is on.</summary>
    public int ScrollLine => _followEnd && AutoScroll ? MaxScrollLine : Math.Clamp(_scrollLine, 0, MaxScrollLine);

    public bool IsFocused { get; internal set; }

    /// <summary>What the drawing host keeps for this area between frames (its laid-out text); not game state.</summary>
    public object? DrawCache { get; set; }

    public int LineCount => _lineCount;

    /// <summary>Lines that fit the rectangle at the font size, at least 1.</summary>
    public int VisibleLineCount
    {
        get
        {
            float lineHeight = MathF.Max(1f, FontSize * LineSpacing);
            return Math.Max(1, (int)((Rect.ReferenceRect.Height - 2f * Padding) / lineHeight));
        }
    }

    public int MaxScrollLine => Math.Max(0, _lineCount - VisibleLineCount);

    /// <summary>Line of the caret.</summary>
    public int CaretLine => LineOf(CaretIndex);

    /// <summary>Start index and length (without the line break) of line <paramref name="line"/>.</summary>
    public void GetLine(int line, out int start, out int length)
    {
        line = Math.Clamp(line, 0, _lineCount - 1);
        start = _lineStarts[line];
        int end = line + 1 < _lineCount ? _lineStarts[line + 1] - 1 : _text.Length;
        length = end - start;
    }

    public void ScrollTo(int line)
    {
        _scrollLine = Math.Clamp(line, 0, MaxScrollLine);
        _followEnd = _scrollLine >= MaxScrollLine;
    }

    public void ScrollToEnd() => ScrollTo(int.MaxValue);

    public void Append(string text)
    {
        if (!string.IsNullOrEmpty(text))
            Replace(_text + text, _text.Length + text.Length);
    }

    /// <summary>Adds a line at the end (with a line break before it when the text is not empty).</summary>
    public void AppendLine(string line) => Append(_text.Length == 0 ? line : "\n" + line);

    /// <summary>Inserts at the caret and moves the caret past the insertion.</summary>
    public void Insert(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        Replace(_text.Insert(CaretIndex, text), CaretIndex + text.Length);
    }

    public void Clear() => Replace("", 0);

    public void MoveCaret(int index) => CaretIndex = Math.Clamp(index, 0, _text.Length);

    /// <summary>Gives this area the keyboard (and takes it from any other).</summary>
    public void Focus() => UiSystem.For(Runtime).SetKeyboardFocus(this);

    public void Unfocus()
    {
        if (IsFocused)
            UiSystem.For(Runtime).SetKeyboardFocus(null);
    }

    public override void OnPointerDown(UiPointer pointer) => Focus();

    public override void OnUiUpdate(float dt)
    {
        var input = Input;
        if (IsHovered && input.WheelDelta != 0)
            ScrollTo(ScrollLine - (int)MathF.Round(input.WheelDelta * 3f));
        if (!IsFocused)
            return;
        if (!IsActiveAndEnabled || input.GetKeyDown(Key.Escape))
        {
            Unfocus();
            return;
        }
        if (input.GetKeyDown(Key.PageUp))
            ScrollTo(ScrollLine - VisibleLineCount);
        if (input.GetKeyDown(Key.PageDown))
            ScrollTo(ScrollLine + VisibleLineCount);
        if (!Editable || !IsInteractable)
            return;

        int caretBefore = CaretIndex, versionBefore = Version;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        for (var k = Key.A; k <= Key.Backquote; k++)
        {
            if (!input.GetKeyDown(k))
                continue;
            char c = CharFor(k, shift);
            if (c != '\0')
                Insert(CharText(c));
            else if (k == Key.Return)
                Return();
        }
        EditKey(input, Key.Backspace, dt);
        EditKey(input, Key.Delete, dt);
        EditKey(input, Key.Left, dt);
        EditKey(input, Key.Right, dt);
        EditKey(input, Key.Up, dt);
        EditKey(input, Key.Down, dt);
        if (input.GetKeyDown(Key.Home))
            CaretIndex = _lineStarts[CaretLine];
        if (input.GetKeyDown(Key.End))
        {
            GetLine(CaretLine, out int start, out int length);
            CaretIndex = start + length;
        }
        if (CaretIndex != caretBefore || Version != versionBefore)
            ScrollToCaret();
    }

    /// <summary>Scrolls just enough to show the caret's line.</summary>
    public void ScrollToCaret()
    {
        int line = CaretLine, first = ScrollLine, visible = VisibleLineCount;
        if (line < first)
            ScrollTo(line);
        else if (line >= first + visible)
            ScrollTo(line - visible + 1);
    }

    private void Return()
    {
        if (SubmitOnReturn)
            Raise(Submitted, _text);
        else
            Insert("\n");
    }

    // Acts on an editing key when it goes down, then repeatedly while it stays held.
    private void EditKey(InputState input, Key key, float dt)
    {
        bool act = input.GetKeyDown(key);
        if (act)
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
        }
        else if (_repeatKey == key && input.GetKey(key))
        {
            _repeatTimer -= dt;
            if (_repeatTimer <= 0)
            {
                act = true;
                _repeatTimer += RepeatInterval;
            }
        }
        else if (_repeatKey == key)
        {
            _repeatKey = Key.None;
        }
        if (!act)
            return;
        switch (key)
        {
            case Key.Backspace when CaretIndex > 0:
                Replace(_text.Remove(CaretIndex - 1, 1), CaretIndex - 1);
                break;
            case Key.Delete when CaretIndex < _text.Length:
                Replace(_text.Remove(CaretIndex, 1), CaretIndex);
                break;
            case Key.Left:
                MoveCaret(CaretIndex - 1);
                break;
            case Key.Right:
                MoveCaret(CaretIndex + 1);
                break;
            case Key.Up:
            case Key.Down:
                int line = CaretLine, column = CaretIndex - _lineStarts[line];
                int target = line + (key == Key.Up ? -1 : 1);
                if (target < 0 || target >= _lineCount)
                    break;
                GetLine(target, out int start, out int length);
                CaretIndex = start + Math.Min(column, length);
                break;
        }
    }

    private void Replace(string text, int caret)
    {
        bool changed = !string.Equals(text, _text, StringComparison.Ordinal);
        _text = text;
        if (changed)
        {
            Version++;
            ContainsCjk = UiText.HasCjk(text);
            SplitLines();
            if (MaxLines > 0 && _lineCount > MaxLines)
            {
                int cut = _lineStarts[_lineCount - MaxLines];
                _text = _text[cut..];
                caret -= cut;
                SplitLines();
            }
        }
        CaretIndex = Math.Clamp(caret, 0, _text.Length);
        if (changed)
            Raise(TextChanged, _text);
    }

    private void SplitLines()
    {
        int count = 1;
        for (int i = 0; i < _text.Length; i++)
            if (_text[i] == '\n')
                count++;
        if (_lineStarts.Length < count)
            _lineStarts = new int[Math.Max(count, _lineStarts.Length * 2)];
        _lineStarts[0] = 0;
        int n = 1;
        for (int i = 0; i < _text.Length; i++)
            if (_text[i] == '\n')
                _lineStarts[n++] = i + 1;
        _lineCount = count;
    }

    private int LineOf(int index)
    {
        int lo = 0, hi = _lineCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_lineStarts[mid] <= index)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private static readonly string[] AsciiText = BuildAsciiText();

    private static string[] BuildAsciiText()
    {
        var table = new string[128];
        for (int i = 32; i < 127; i++)
            table[i] = ((char)i).ToString();
        return table;
    }

    private static string CharText(char c) => c < 128 && AsciiText[c] != null ? AsciiText[c] : c.ToString();

    /// <summary>The character a key types on a US keyboard, or '\0' for keys that type none.</summary>
    public static char CharFor(Key key, bool shift)
    {
        if (key >= Key.A && key <= Key.Z)
            return (char)((shift ? 'A' : 'a') + (key - Key.A));
        if (key >= Key.Alpha0 && key <= Key.Alpha9)
            return shift ? ")!@#$%^&*("[key - Key.Alpha0] : (char)('0' + (key - Key.Alpha0));
        return key switch
        {
            Key.Space => ' ',
            Key.Minus => shift ? '_' : '-',
            Key.Equals => shift ? '+' : '=',
            Key.Comma => shift ? '<' : ',',
            Key.Period => shift ? '>' : '.',
            Key.Slash => shift ? '?' : '/',
            Key.Backquote => shift ? '~' : '`',
            _ => '\0',
        };
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _lineStarts = (int[])_lineStarts.Clone();
        IsFocused = false;
        DrawCache = null;
    }

    protected override void ClearEvents()
    {
        TextChanged = null;
        Submitted = null;
    }
}
