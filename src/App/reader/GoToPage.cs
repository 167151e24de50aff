using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Go to a page by its number: a press on the page counter (or Ctrl+G) opens a number field over it;
/// Enter goes to the page typed (its number as the counter reads it, so an uncounted cover is page 0),
/// Escape or a click elsewhere leaves the page as it was. A number the document has no page for, or
/// nothing typed, is told in a notification (in the current language) and the field stays open to
/// be mended.
/// </summary>
public class GoToPage : Component
{
    public const float NOTICE_SECONDS = 4f;

    /// <summary>The longest number the field takes.</summary>
    public const int MAX_DIGITS = 6;

    public PDFViewer? _viewer;

    /// <summary>The counter's button, which opens the field; shown while the counter is.</summary>
    public Button? _counterButton;

    /// <summary>The counter's text, whose switch (the bar's fold) the counter's button follows.</summary>
    public GameObject? _counter;

    /// <summary>The field's object, switched on while it is open.</summary>
    public GameObject? _fieldObject;
    public InputField? _field;

    bool _open;
    bool _refocus;

    /// <summary>Whether the field is open (also in the frame an Escape that closed its edit is still held, so that Escape does not close the reader too).</summary>
    public bool IsOpen => _open;

    /// <summary>Whether the field has the keyboard now.</summary>
    public bool IsEditing => _field != null && _field.IsFocused;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_field, nameof(_field));
        _fieldObject?.SetActive(false);
    }

    protected override void Start()
    {
        _counterButton?.OnClick.AddListener(Begin);
        if (_field == null) return;
        _field.ContentType = InputContentType.IntegerNumber;
        _field.CharacterLimit = MAX_DIGITS;
        _field.OnSubmit.AddListener(Submit);
        _field.OnEndEdit.AddListener(_ => EditEnded());
    }

    /// <summary>Opens the field, empty, with the keyboard (bringing a folded bar back first); nothing without a document of pages.</summary>
    public void Begin()
    {
        if (_viewer?.CurrentDocument is not { Pages.Count: > 0 } || _field == null || _fieldObject == null) return;
        if (_viewer.bottomBarHidden) _viewer.ToggleBarVisibility();
        _open = true;
        _fieldObject.SetActive(true);
        _field.SetTextWithoutNotify("");
        _field.ActivateInputField();
    }

    /// <summary>Closes the field without going anywhere.</summary>
    public void Close()
    {
        _open = false;
        _refocus = false;
        if (_field != null && _field.IsFocused) _field.DeactivateInputField();
        _fieldObject?.SetActive(false);
    }

    /// <summary>Goes to the page the text names; false (with a notice, the field kept open) when the document has no such page.</summary>
    public bool Go(string inText)
    {
        var document = _viewer?.CurrentDocument;
        if (_viewer == null || document == null || document.Pages.Count == 0) return false;
        int offset = document.CoverUncounted ? 0 : 1;
        int first = 1, last = Math.Max(1, document.GetMaxPages());
        string text = inText.Trim();
        if (text.Length == 0 || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
        {
            Notify(ReaderTextNames.GO_TO_PAGE_EMPTY, first, last);
            return false;
        }
        // The cover of a document that does not count it reads 0 on the counter, and is reached so too.
        long index = number - offset;
        if (number < (offset == 0 ? 0 : first) || number > last || index < 0 || index >= document.Pages.Count)
        {
            Notify(ReaderTextNames.GO_TO_PAGE_NONE, first, last, text.Length > MAX_DIGITS + 1 ? text[..(MAX_DIGITS + 1)] : text);
            return false;
        }
        _viewer.ModifyPage((int)index);
        return true;
    }

    void Submit(string inText)
    {
        if (Go(inText)) Close();
        // The field ends its edit after this; it takes the keyboard back once that is done.
        else _refocus = true;
    }

    void EditEnded()
    {
        if (_refocus) return;
        // An Escape that ended the edit closes the field when the key is let go (the back key's layer).
        if (Input.GetKey(Key.Escape) || Input.GetKeyDown(Key.Escape)) return;
        Close();
    }

    static void Notify(string inTextName, int inFirst, int inLast, string? inTyped = null)
    {
        string format = LocalizedTexts.Get(inTextName).GetLocalizedString();
        string text = inTyped == null
            ? string.Format(CultureInfo.InvariantCulture, format, inFirst, inLast)
            : string.Format(CultureInfo.InvariantCulture, format, inTyped, inFirst, inLast);
        NotificationManager.EnqueueMessage(new NotificationMessage(text, NOTICE_SECONDS, Icons.Alert), true);
    }

    protected override void LateUpdate()
    {
        if (_refocus && _field != null)
        {
            _refocus = false;
            _field.ActivateInputField();
        }
        // The counter's button shows with the counter (folding the bar hides both), and a folded bar or another document closes the field.
        bool counterShown = _counter == null || _counter.ActiveSelf;
        if (_counterButton != null && _counterButton.GameObject.ActiveSelf != counterShown) _counterButton.GameObject.SetActive(counterShown);
        if (_open && (!counterShown || _viewer?.CurrentDocument is not { Pages.Count: > 0 })) Close();
        if (_open && _field != null && !_field.IsFocused && !_refocus && !Input.GetKey(Key.Escape)) Close();
    }
}
