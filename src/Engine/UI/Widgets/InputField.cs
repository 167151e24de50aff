using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>What an input field accepts.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Digits, with a minus sign in front.</summary>
    IntegerNumber,
    /// <summary>Digits with one decimal point, with a minus sign in front.</summary>
    DecimalNumber,
    /// <summary>Anything, shown as stars.</summary>
    Password,
}

/// <summary>
/// A one-line (or multi-line) text entry. A click gives it the keyboard; typed characters come from
/// <see cref="Input.TypedText"/> (printable characters only) and editing from the keys Backspace, Delete,
/// Left, Right, Home and End. Enter ends the edit (in a one-line field), Escape ends it and restores the
/// text it started with, and a click elsewhere ends it. <see cref="OnValueChanged"/> follows every change;
/// <see cref="OnEndEdit"/> reports the text when the edit ends.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, ISubmitHandler
{
    string _text = "";
    string _textBeforeEdit = "";
    int _caret;
    float _blinkStart;
    InputCaret? _caretGraphic;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty (a hint such as "Search").</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>The longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Whether Enter starts a new line instead of ending the edit.</summary>
    public bool MultiLine { get; set; }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _blinkStart = World.Time.RealtimeSinceStartup;
        }
    }

    /// <summary>Whether the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    public Color CaretColor { get; set; } = new(0.13f, 0.13f, 0.13f, 1f);

    /// <summary>Width of the caret in UI units.</summary>
    public float CaretWidth { get; set; } = 3f;

    /// <summary>Caret blinks per second (0: always shown).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when an edit ends (Enter, Escape, a click elsewhere, losing input).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Enter ends the edit of a one-line field.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (v == _text) return;
        _text = v;
        _caret = Math.Min(_caret, _text.Length);
        ShowText();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        World.EventSystem.SetSelected(GameObject);
    }

    /// <summary>Takes the keyboard away, ending the edit.</summary>
    public void DeactivateInputField()
    {
        if (World.EventSystem.CurrentSelected == GameObject) World.EventSystem.SetSelected(null);
        else if (IsFocused) OnDeselect();
    }

    /// <summary>The text cursor over a field that can be edited.</summary>
    public override CursorShape? Cursor => IsInteractable() ? CursorShape.Text : null;

    /// <summary>Enter or Space with the focus on the field: starts editing.</summary>
    void ISubmitHandler.OnSubmit() => ActivateInputField();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || IsFocused) return;
        ActivateInputField();
    }

    void ISelectHandler.OnSelect()
    {
        if (IsFocused) return;
        IsFocused = true;
        RequestFrame(); // the caret shows
        _textBeforeEdit = _text;
        CaretPosition = _text.Length;
        if (TextComponent != null && !_caretGraphic.IsAlive())
        {
            _caretGraphic = TextComponent.GameObject.AddComponent<InputCaret>();
            _caretGraphic.Field = this;
        }
    }

    void ISelectHandler.OnDeselect() => OnDeselect();

    void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        RequestFrame(); // the caret goes
        OnEndEdit.Invoke(_text);
    }

    protected override void Awake()
    {
        // A copy of a field being edited starts without the keyboard.
        IsFocused = false;
        ShowText();
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        RequestCaretBlink();
        var input = Input;
        if (input.GetKeyDown(Key.Escape))
        {
            SetText(_textBeforeEdit, true);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            if (!MultiLine)
            {
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
            Insert("\n");
        }
        if (Pressed(Key.Backspace) && _caret > 0)
        {
            int at = _caret - 1;
            _caret = at;
            Replace(_text.Remove(at, 1));
        }
        if (Pressed(Key.Delete) && _caret < _text.Length) Replace(_text.Remove(_caret, 1));
        if (Pressed(Key.Left)) CaretPosition = _caret - 1;
        if (Pressed(Key.Right)) CaretPosition = _caret + 1;
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;

        var typed = new StringBuilder();
        foreach (var ch in input.TypedText)
            if (!char.IsControl(ch)) typed.Append(ch);
        if (typed.Length > 0) Insert(typed.ToString());
    }

    /// <summary>Seconds a held editing key waits before it repeats, and between repeats (real time).</summary>
    public const float KEY_REPEAT_DELAY = 0.5f, KEY_REPEAT_INTERVAL = 0.05f;

    Key? _heldKey;
    float _nextRepeat;

    /// <summary>Whether an editing key acts this frame: when it goes down, and while held, after a delay, at a steady rate.</summary>
    bool Pressed(Key key)
    {
        var input = Input;
        float now = World.Time.RealtimeSinceStartup;
        if (input.GetKeyDown(key))
        {
            _heldKey = key;
            _nextRepeat = now + KEY_REPEAT_DELAY;
            return true;
        }
        if (_heldKey != key) return false;
        if (!input.GetKey(key))
        {
            _heldKey = null;
            return false;
        }
        if (now < _nextRepeat) return false;
        _nextRepeat = now + KEY_REPEAT_INTERVAL;
        return true;
    }

    void Insert(string s)
    {
        var accepted = new StringBuilder();
        var current = _text;
        int caret = _caret;
        foreach (var ch in s)
        {
            if (CharacterLimit > 0 && current.Length >= CharacterLimit) break;
            if (!Accepts(current, caret, ch)) continue;
            current = current.Insert(caret, ch.ToString());
            caret++;
            accepted.Append(ch);
        }
        if (accepted.Length == 0) return;
        _caret = caret;
        Replace(current);
    }

    void Replace(string text)
    {
        _blinkStart = World.Time.RealtimeSinceStartup;
        if (text == _text) return;
        _text = text;
        ShowText();
        OnValueChanged.Invoke(_text);
    }

    bool Accepts(string text, int caret, char ch)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !text.StartsWith('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !text.StartsWith('-')) || (ch == '.' && !text.Contains('.'));
            default:
                return ch != '\n' || MultiLine;
        }
    }

    /// <summary>The characters of a text set from code that the field would accept when typed.</summary>
    string Filter(string value)
    {
        if (ContentType is InputContentType.Standard or InputContentType.Password)
            return MultiLine ? value : value.Replace("\r", "").Replace("\n", "");
        var sb = new StringBuilder();
        foreach (var ch in value)
            if (Accepts(sb.ToString(), sb.Length, ch)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>The text as shown (stars for a password).</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;

    void ShowText()
    {
        if (TextComponent != null) TextComponent.Content = DisplayText;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        ShowText();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    // The caret shows and hides on its own: the frame of its next change is asked for.
    void RequestCaretBlink()
    {
        if (CaretBlinkRate <= 0f) return;
        float t = (World.Time.RealtimeSinceStartup - _blinkStart) * CaretBlinkRate * 2f;
        RequestFrameIn((MathF.Floor(t) + 1f - t) / (CaretBlinkRate * 2f));
    }

    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0f) return true;
            float t = (World.Time.RealtimeSinceStartup - _blinkStart) * CaretBlinkRate;
            return t - MathF.Floor(t) < 0.5f;
        }
    }

    /// <summary>Draws the caret of a focused field after its text.</summary>
    internal sealed class InputCaret : Graphic
    {
        public InputCaret() => RaycastTarget = false;

        public InputField? Field { get; set; }

        protected internal override void OnDraw(UIDrawContext context)
        {
            var field = Field;
            if (field == null || field.IsDestroyed || !field.CaretVisible || field.TextComponent is not { } label) return;
            var color = field.CaretColor;
            if (!context.Visible(color)) return;
            var shown = field.DisplayText;
            int caret = Math.Min(field._caret, shown.Length);
            // Only the caret's line counts, so a multi-line field places the caret on its row.
            int lineStart = shown.LastIndexOf('\n', Math.Max(0, caret - 1)) + 1;
            if (caret == 0) lineStart = 0;
            int lineIndex = shown[..caret].Count(c => c == '\n');
            var lineEndIndex = shown.IndexOf('\n', caret);
            var line = lineEndIndex < 0 ? shown[lineStart..] : shown[lineStart..lineEndIndex];
            var measurer = World.UI.Measurer;
            var style = label.StyleAt(1f, color);
            float before = measurer.MeasureText(shown[lineStart..caret], style, 0f).X;
            float lineWidth = measurer.MeasureText(line, style, 0f).X;
            float lineHeight = label.FontSize * 1.2f * label.LineSpacing;
            int lines = shown.Count(c => c == '\n') + 1;

            // The caret sits on the label's element (the same element as this graphic).
            var rect = context.Frame.LocalRect;
            int column = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
            float x = rect.X + (rect.Width - lineWidth) * column * 0.5f + before;
            float blockTop = rect.YMax - (rect.Height - lines * lineHeight) * row * 0.5f;
            float top = blockTop - lineIndex * lineHeight;
            var a = context.Frame.TransformPoint(new Vector2(x - field.CaretWidth / 2f, top - lineHeight));
            var b = context.Frame.TransformPoint(new Vector2(x + field.CaretWidth / 2f, top));
            context.Renderer.FillRect(context.ToScreen(RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b))), context.Apply(color));
        }
    }
}
