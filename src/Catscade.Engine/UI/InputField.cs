namespace Catscade.Engine.UI;

/// <summary>
/// A one-line text input. A click focuses it; typed text goes to the focused field; Backspace
/// deletes, Enter or a click elsewhere ends the edit. The shown text is masked in password mode.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
            {
                v = v[..CharacterLimit];
            }

            if (v == _text)
            {
                return;
            }

            _text = v;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public InputContentType ContentType { get; set; }

    public int CharacterLimit { get; set; }

    /// <summary>Where the (possibly masked) text is shown.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Text? Placeholder { get; set; }

    public bool IsFocused { get; internal set; }

    public ValueEvent<string> OnValueChanged { get; } = new();

    public ValueEvent<string> OnEndEdit { get; } = new();

    public string DisplayText => ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;

    public void Focus() => Runtime.UI.Focus(this);

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            Runtime.UI.Focus(null);
        }
    }

    internal override void OnClick()
    {
        if (Interactable)
        {
            Focus();
        }
    }

    internal void Receive(string typed)
    {
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                if (_text.Length > 0)
                {
                    Text = _text[..^1];
                }
            }
            else if (!char.IsControl(ch))
            {
                Text = _text + ch;
            }
        }
    }

    internal void EndEdit() => OnEndEdit.Invoke(_text);

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.Value = DisplayText + (IsFocused ? "|" : "");
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }

    internal void FocusChanged(bool focused)
    {
        IsFocused = focused;
        Refresh();
    }
}
