using Catscade.Engine.Core;

namespace Catscade.Engine.UI;

/// <summary>
/// Marks a window or menu whose controls the keyboard works: Tab and Shift+Tab (and the arrow
/// keys) move the focus through its shown controls in tree order, Enter presses the focused
/// button or else <see cref="SubmitButton"/>. The topmost shown form takes the keys; while none
/// is shown, the keys are left to the game (the arrows step the cat in a run).
/// </summary>
public sealed class Form : Component
{
    /// <summary>What Enter (or Space, outside a text field) presses: sign in, OK, buy, play again.</summary>
    public Button? SubmitButton { get; set; }

    /// <summary>The control that closes the window; a modal form presses it on Escape while it is shown.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>
    /// A modal form owns the back key: Escape presses its shown close control or, while that is
    /// hidden, does nothing, instead of reaching whatever lies behind (an advertisement that may
    /// not be closed yet). Other forms leave Escape to the game's own back handling.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>The field that takes the keys each time the form is shown, so what the player types at once is not lost.</summary>
    public InputField? FirstField { get; set; }

    protected internal override void OnEnable()
    {
        if (FirstField is { } field)
        {
            Runtime.UI.Focus(field);
        }
    }
}
