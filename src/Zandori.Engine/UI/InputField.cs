using Zandori.Engine.Input;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// A one-line text box. A press focuses it and places the caret; dragging or Shift with the arrows selects; typed
/// characters (any script, Spanish included) replace the selection; Backspace/Delete, Home/End, Ctrl+A/C/X/V work as on
/// the desktop; Enter submits. <see cref="ValueChanged"/> fires on every change, <see cref="EndEdit"/> when focus is lost
/// (Enter included). Content is filtered by <see cref="ContentType"/> and cut to <see cref="CharacterLimit"/>.
/// </summary>
public sealed partial class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, ITextInputHandler
{
    /// <summary>The character shown for each hidden character in password mode.</summary>
    public const char MaskCharacter = '•';

    private string content = string.Empty;
    private int caret;
    private int anchor;
    private int characterLimit;
    private InputContentType contentType;
    private double lastEditTime;
    private float scrollX;
    private Text? textComponent;
    private Node? placeholder;

    /// <summary>Raised with the new content after every change.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Typed or set text was cut at <see cref="CharacterLimit"/>, so the caller can say why it stopped.</summary>
    public event Action? LimitReached;

    /// <summary>Raised with the content when editing ends (focus lost, Enter).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised with the content when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    /// <summary>
    /// The text component that shows the content; required for display. The field makes it plain (no rich tags, so
    /// typed "&lt;b&gt;" shows as typed) and unwrapped.
    /// </summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null)
            {
                value.RichText = false;
                value.Wrap = false;
            }

            RefreshDisplay();
        }
    }

    /// <summary>The node shown while the content is empty (a grey hint text); may be null.</summary>
    public Node? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            RefreshDisplay();
        }
    }

    /// <summary>Colour of the caret.</summary>
    public Color CaretColor { get; set; } = new(30, 30, 30);

    /// <summary>Colour of the selection highlight.</summary>
    public Color SelectionColor { get; set; } = new(80, 140, 255, 110);

    /// <summary>Seconds between caret blinks (engine time).</summary>
    public float CaretBlinkSeconds { get; set; } = 0.53f;

    /// <summary>True to refuse edits (selection and copy still work).</summary>
    public bool ReadOnly { get; set; }

    /// <summary>The content.</summary>
    public string Content
    {
        get => content;
        set => SetContent(value, notify: true);
    }

    /// <summary>Most UTF-16 characters allowed; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetContent(content, notify: true);
        }
    }

    /// <summary>What the field accepts and how it shows it.</summary>
    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            SetContent(content, notify: true);
            RefreshDisplay();
        }
    }

    /// <summary>True while the field has keyboard focus.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Caret index in <see cref="Content"/> (UTF-16 units, never inside a surrogate pair).</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = ClampIndex(value);
            anchor = caret;
        }
    }

    /// <summary>Start of the selection (inclusive).</summary>
    public int SelectionStart => Math.Min(caret, anchor);

    /// <summary>End of the selection (exclusive).</summary>
    public int SelectionEnd => Math.Max(caret, anchor);

    /// <summary>True when some text is selected.</summary>
    public bool HasSelection => caret != anchor;

    /// <summary>The selected text ("" when none).</summary>
    public string SelectedText => content[SelectionStart..SelectionEnd];

    /// <summary>Sets the content without raising <see cref="ValueChanged"/>.</summary>
    public void SetContentWithoutNotify(string value) => SetContent(value, notify: false);

    /// <summary>Gives the field keyboard focus.</summary>
    public void Focus() => Scene.Input.SetFocus(this);

    /// <summary>Takes keyboard focus away (raising <see cref="EndEdit"/>).</summary>
    public void Blur()
    {
        if (IsFocused)
        {
            Scene.Input.SetFocus(null);
        }
    }

    /// <summary>Selects the whole content.</summary>
    public void SelectAll()
    {
        anchor = 0;
        caret = content.Length;
    }

    /// <inheritdoc />
    public void OnFocus()
    {
        IsFocused = true;
        lastEditTime = Scene.Clock.Time;
    }

    /// <inheritdoc />
    public void OnBlur()
    {
        IsFocused = false;
        anchor = caret;
        EndEdit?.Invoke(content);
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (!IsInteractable())
        {
            return;
        }

        Focus();
        CaretPosition = IndexAt(pointer.Position);
        lastEditTime = Scene.Clock.Time;
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEvent pointer)
    {
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEvent pointer)
    {
    }

    /// <inheritdoc />
    public void OnDrag(PointerEvent pointer)
    {
        if (IsFocused)
        {
            caret = IndexAt(pointer.Position);
        }
    }

    /// <inheritdoc />
    public void OnTextInput(InputSnapshot input)
    {
        if (!IsInteractable())
        {
            return;
        }

        foreach (var e in input.TextEvents)
        {
            if (!IsFocused)
            {
                return;
            }

            if (e.IsKey)
            {
                HandleKey(e.Key);
            }
            else
            {
                Insert(e.Character.ToString());
            }
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        RefreshDisplay();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Blur();
        base.OnDisable();
        UpdateCaretVisuals();
    }

    /// <inheritdoc />
    protected override void Update() => UpdateCaretVisuals();

    private void SetContent(string? value, bool notify)
    {
        value ??= string.Empty;
        value = Filter(value, 0, value.Length);
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..SafeCut(value, characterLimit)];
            LimitReached?.Invoke();
        }

        if (value == content)
        {
            return;
        }

        content = value;
        caret = ClampIndex(caret);
        anchor = ClampIndex(anchor);
        RefreshDisplay();
        if (notify)
        {
            ValueChanged?.Invoke(content);
        }
    }
}
