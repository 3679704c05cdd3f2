/*
 * Edits a string from the frame's typed characters while this field holds the single static focus,
 * then shows it. A click takes the focus from whichever field had it; submitting or disabling the
 * focused field releases it. Update applies typing, then Backspace, then raises OnValueChanged and
 * OnSubmit, so a submit carries that frame's edits.
 */
namespace Cadenzo.Platform;

/// <summary>A one-line text input: click to focus, type, Backspace deletes, Enter submits.</summary>
public sealed class InputField : Component, IPointerClickHandler
{
    private static InputField? _focused;

    public Text? TextComponent;
    public Text? Placeholder;
    public string Value = "";
    public int CharacterLimit = 256;

    public event Action<string>? OnSubmit;

    public event Action<string>? OnValueChanged;

    public bool IsFocused => _focused == this;

    public void Focus() => _focused = this;

    public void OnPointerClick(PointerEvent e) => Focus();

    protected internal override void Update()
    {
        if (_focused == this)
        {
            bool changed = false;
            foreach (char ch in Input.TypedChars)
            {
                if (!char.IsControl(ch) && Value.Length < CharacterLimit)
                {
                    Value += ch;
                    changed = true;
                }
            }
            if (Input.GetKeyDown(Key.Backspace) && Value.Length > 0)
            {
                Value = Value[..^1];
                changed = true;
            }
            // Several characters typed in one frame raise a single event with the resulting text.
            if (changed)
            {
                OnValueChanged?.Invoke(Value);
            }
            if (Input.GetKeyDown(Key.Enter))
            {
                OnSubmit?.Invoke(Value);
                _focused = null;
            }
        }
        // Runs without focus too, so a Value set from code is shown at the next Update.
        if (TextComponent != null)
        {
            TextComponent.Value = Value;
        }
        if (Placeholder != null)
        {
            Placeholder.GameObject.SetActive(Value.Length == 0);
        }
    }

    protected override void OnDisable()
    {
        if (_focused == this)
        {
            _focused = null;
        }
    }
}
