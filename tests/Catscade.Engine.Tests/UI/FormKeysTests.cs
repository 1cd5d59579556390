/*
 * Checks how keyboard input is shared between a form, its controls and the game. SignIn and Choice
 * build the scenes; button listeners journal their own names, and GameKeys journals with a "game:"
 * prefix the keys that are still visible to game code. One journal therefore tells both what the
 * interface did and whether it consumed the key: an exact match on "SignIn" also proves that Enter
 * did not leak through. Focus itself is read from the runtime's UI through SelectedName.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.UI;

/// <summary>The keyboard in a form: Tab order, Enter and Space, Escape on a modal form, arrows left to the game elsewhere.</summary>
public sealed class FormKeysTests
{
    /// <summary>Journals the keys the game still sees after the interface took its own.</summary>
    private sealed class GameKeys : Component
    {
        /// <summary>
        /// Runs in the ordinary component update, so it sees only what is left once the interface
        /// has handled the frame's input. An absent entry means that the key was consumed.
        /// </summary>
        protected internal override void Update()
        {
            foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Escape, Key.Tab, Key.Space })
            {
                if (Input.GetKeyDown(key))
                {
                    Journal.For(Runtime).Add("game:" + key);
                }
            }
        }
    }

    /// <summary>A sign-in form (two fields, a main and a second button) and, optionally, a modal window over it with a close control.</summary>
    private static Harness SignIn(bool withForm = true, bool modalOver = false) => new(scene =>
    {
        scene.CreateObject("Game").AddComponent<GameKeys>();
        var canvas = UiFixture.Canvas(scene);
        // The controls are created in the same order as they stand from top to bottom: Email,
        // Password, SignIn, Create. The focus tests rely on that sequence, so a control inserted
        // here changes where their key presses land.
        var window = UiFixture.Rect(scene, "Window", canvas, new Vector2(900f, 1200f)).GameObject;
        Field(scene, window, "Email", 400f);
        Field(scene, window, "Password", 200f).ContentType = InputContentType.Password;
        var signIn = UiFixture.Button(scene, "SignIn", window, new Vector2(400f, 120f), new Vector2(0f, 0f));
        signIn.OnClickEvent.AddListener(() => Journal.For(scene.Runtime).Add("SignIn"));
        UiFixture.Button(scene, "Create", window, new Vector2(400f, 120f), new Vector2(0f, -200f))
            .OnClickEvent.AddListener(() => Journal.For(scene.Runtime).Add("Create"));
        // Without the Form component the same controls are on screen but nothing claims the keys,
        // which is the case where they belong to the game.
        if (withForm)
        {
            window.AddComponent<Form>().SubmitButton = signIn;
        }

        if (modalOver)
        {
            var over = UiFixture.Canvas(scene, "Over", sortOrder: 5);
            // The overlay spans the full 1080 by 1920 screen on a canvas with a higher sort order,
            // so its form is the topmost one while it is shown.
            var ad = UiFixture.Rect(scene, "Ad", over, new Vector2(1080f, 1920f)).GameObject;
            ad.AddComponent<Image>();
            var close = UiFixture.Button(scene, "Close", ad, new Vector2(300f, 120f), new Vector2(0f, -700f));
            // Closing hides the overlay as well as journaling, which lets a test go on to check
            // that the window underneath gets the keys back.
            close.OnClickEvent.AddListener(() =>
            {
                Journal.For(scene.Runtime).Add("Close");
                ad.SetActive(false);
            });
            var form = ad.AddComponent<Form>();
            form.CancelButton = close;
            form.Modal = true;
        }
    });

    /// <summary>
    /// Adds the Image that gives the field a surface to click, then returns the InputField so that
    /// the caller can set further options such as the content type.
    /// </summary>
    private static InputField Field(Scene scene, GameObject parent, string name, float y)
    {
        var rect = UiFixture.Rect(scene, name, parent, new Vector2(600f, 120f), new Vector2(0f, y));
        rect.GameObject.AddComponent<Image>();
        return rect.GameObject.AddComponent<InputField>();
    }

    private static string Text(Harness h, string field) => h.Get(field).GetComponent<InputField>()!.Text;

    private static string? SelectedName(Harness h) => h.Runtime.UI.Selected?.GameObject.Name;

    /// <summary>
    /// Enter is pressed while Password has the keys, so a field passes Enter on to the form's
    /// submit button and gives up its own focus in the process.
    /// </summary>
    [Fact]
    public void A_form_is_filled_and_sent_with_the_keyboard_alone()
    {
        var h = SignIn();
        h.Driver.Click("Email").Type("cat@example.com").Press(Key.Tab).Type("secret").Press(Key.Enter);

        Assert.Equal("cat@example.com", Text(h, "Email"));
        Assert.Equal("secret", Text(h, "Password"));
        Assert.Equal(["SignIn"], h.Journal.Entries);
        Assert.Null(h.Runtime.UI.Focused);
    }

    /// <summary>
    /// Columns are the key, whether Shift is held, the number of presses and the control reached.
    /// Three Tabs from Email pass Password and SignIn to reach Create, and a fourth wraps to Email;
    /// Shift+Tab wraps at once from Email to Create.
    /// </summary>
    public static TheoryData<Key, bool, int, string> Moves => new()
    {
        // From the e-mail field: forwards, backwards (wrapping), and the arrow keys.
        { Key.Tab, false, 1, "Password" },
        { Key.Tab, false, 3, "Create" },
        { Key.Tab, false, 4, "Email" },
        { Key.Tab, true, 1, "Create" },
        { Key.Tab, true, 2, "SignIn" },
        { Key.Down, false, 2, "SignIn" },
        { Key.Up, false, 1, "Create" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Tab_Shift_Tab_and_the_arrows_move_the_focus_through_the_shown_controls_in_order(Key key, bool shift, int times, string lands)
    {
        var h = SignIn();
        h.Driver.Click("Email");
        for (var i = 0; i < times; i++)
        {
            h.Driver.Press(key, shift);
        }

        Assert.Equal(lands, SelectedName(h));
        // Moving the focus must also consume the key, otherwise an arrow press in a form would
        // steer the game at the same time.
        Assert.DoesNotContain(h.Journal.Entries, e => e.StartsWith("game:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_control_the_keys_chose_is_framed_on_screen_and_only_that_one()
    {
        var h = SignIn();
        // Email to Password to SignIn takes two Tabs; the extra frame makes sure the last drawn
        // picture includes the new selection.
        h.Driver.Click("Email").Press(Key.Tab).Press(Key.Tab).Frames(1);
        var ring = Rings(h);
        // The frame is drawn as four separate quads, one for each edge. A second framed control
        // would raise the count to eight.
        Assert.Equal(4, ring.Length);

        // The frame lies just outside the chosen button, whose rectangle is drawn inside it.
        var button = h.Get("SignIn").GetComponent<RectTransform>()!.ScreenRect;
        Assert.All(ring, edge => Assert.True(edge.Destination.Width > button.Width || edge.Destination.Height > button.Height));
        Assert.Contains(ring, edge => edge.Destination.Width > button.Width && edge.Destination.X < button.X);

        // A control that stops being interactable loses its frame although no key was pressed.
        h.Get("SignIn").GetComponent<Button>()!.Interactable = false;
        h.Driver.Frames(1);
        Assert.Empty(Rings(h));
    }

    /// <summary>
    /// Recognises the focus frame by its look: untextured quads in one exact colour. Changing that
    /// colour in the engine, or drawing another plain quad with it, changes what is counted here.
    /// </summary>
    private static Catscade.Engine.Rendering.DrawCommand[] Rings(Harness h) =>
        [.. h.Driver.LastFrame.Items.ToArray().Where(d => d.Kind == Catscade.Engine.Rendering.DrawKind.Quad && d.Texture is null && d.Color == new Catscade.Engine.Mathematics.Color(1f, 0.82f, 0.3f, 1f))];

    [Fact]
    public void Hidden_and_disabled_controls_are_skipped()
    {
        // Of the three controls after Email, one is hidden and one disabled, so a single Tab has
        // to jump to Create.
        var h = SignIn();
        h.Get("Password").SetActive(false);
        h.Get("SignIn").GetComponent<Button>()!.Interactable = false;
        h.Driver.Click("Email").Press(Key.Tab);
        Assert.Equal("Create", SelectedName(h));
    }

    /// <summary>A choice of two buttons, the main one first, as the sign-in choice is.</summary>
    private static Harness Choice() => new(scene =>
    {
        var canvas = UiFixture.Canvas(scene);
        var window = UiFixture.Rect(scene, "Window", canvas, new Vector2(900f, 1200f)).GameObject;
        var main = UiFixture.Button(scene, "Main", window, new Vector2(400f, 120f), new Vector2(0f, 200f));
        main.OnClickEvent.AddListener(() => Journal.For(scene.Runtime).Add("Main"));
        UiFixture.Button(scene, "Other", window, new Vector2(400f, 120f), new Vector2(0f, 0f))
            .OnClickEvent.AddListener(() => Journal.For(scene.Runtime).Add("Other"));
        window.AddComponent<Form>().SubmitButton = main;
    });

    /// <summary>
    /// With nothing selected, Tab would naturally start at Main, but Enter already presses that
    /// one, so the selection goes to Other. Shift+Tab reaches Other too, as it is the last control.
    /// Enter then follows the selection, and Main stays silent.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_Tab_passes_over_the_main_button_which_Enter_already_presses(bool shift)
    {
        var h = Choice();
        h.Driver.Press(Key.Tab, shift);
        Assert.Equal("Other", SelectedName(h));
        h.Driver.Press(Key.Enter);
        Assert.Equal(["Other"], h.Journal.Entries);
    }

    [Fact]
    public void A_form_with_a_first_field_gives_it_the_keys_each_time_it_is_shown()
    {
        var h = SignIn();
        var window = h.Get("Window");
        var form = window.GetComponent<Form>()!;
        form.FirstField = h.Get("Password").GetComponent<InputField>();
        // The form was already shown when FirstField was assigned, so it is hidden for a frame and
        // shown again to trigger the focus.
        window.SetActive(false);
        h.Driver.Frames(1);
        window.SetActive(true);
        h.Driver.Type("typed").Press(Key.Enter);

        Assert.Equal("typed", Text(h, "Password"));
        Assert.Equal(["SignIn"], h.Journal.Entries);

        // Selecting Email first proves that showing the form again resets the selection to
        // Password and does not restore the earlier one. No frame is run between showing it and
        // reading the selection.
        h.Driver.Click("Email");
        window.SetActive(false);
        h.Driver.Frames(1);
        window.SetActive(true);
        Assert.Equal("Password", SelectedName(h));
    }

    /// <summary>
    /// Contrasts with a form that begins with its submit button: a leading field is not passed
    /// over, because Enter offers no shortcut to it.
    /// </summary>
    [Fact]
    public void The_first_Tab_in_a_form_that_begins_with_a_field_goes_to_that_field()
    {
        var h = SignIn();
        h.Driver.Press(Key.Tab);
        Assert.Equal("Email", SelectedName(h));
    }

    [Theory]
    [InlineData(Key.Enter, "Create")]
    [InlineData(Key.Space, "Create")]
    public void Enter_or_Space_presses_the_button_the_keys_chose_rather_than_the_main_one(Key key, string pressed)
    {
        var h = SignIn();
        // Shift+Tab with nothing selected starts from the end, at Create, which is not the submit
        // button.
        h.Driver.Press(Key.Tab, shift: true).Press(key);
        Assert.Equal([pressed], h.Journal.Entries);
    }

    [Fact]
    public void Space_in_a_text_field_is_a_character_not_a_submit()
    {
        var h = SignIn();
        h.Driver.Click("Email");
        // The key press and the typed characters are separate inputs. The result "a b" shows that
        // the key adds no second space of its own, and the journal shows that it does not submit.
        h.Runtime.Input.PressKey(Key.Space);
        h.Driver.Type("a b");
        Assert.Equal("a b", Text(h, "Email"));
        Assert.DoesNotContain("SignIn", h.Journal.Entries);
    }

    [Fact]
    public void A_disabled_main_button_is_not_pressed_by_Enter()
    {
        var h = SignIn();
        h.Get("SignIn").GetComponent<Button>()!.Interactable = false;
        h.Driver.Press(Key.Enter);
        // An empty journal rules out "game:Enter" too: the form keeps the key even when its submit
        // button cannot act.
        Assert.Empty(h.Journal.Entries);
    }

    [Fact]
    public void Without_a_shown_form_the_keys_are_left_to_the_game()
    {
        var h = SignIn(withForm: false);
        foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Tab })
        {
            h.Driver.Press(key);
        }

        Assert.Equal(["game:Left", "game:Right", "game:Up", "game:Down", "game:Enter", "game:Tab"], h.Journal.Entries);
        Assert.Null(h.Runtime.UI.Selected);
    }

    [Fact]
    public void A_modal_form_on_top_takes_Escape_for_its_close_control_and_only_while_that_is_shown()
    {
        var h = SignIn(modalOver: true);
        // With its close control hidden, the modal form still swallows Escape: nothing closes, and
        // the game does not see the key either.
        h.Get("Close").SetActive(false);
        h.Driver.Press(Key.Escape);
        Assert.Empty(h.Journal.Entries);
        Assert.True(h.Get("Ad").ActiveInHierarchy);

        h.Get("Close").SetActive(true);
        h.Driver.Press(Key.Escape);
        Assert.Equal(["Close"], h.Journal.Entries);

        // The window below is on top now, and it leaves Escape to the game's back key; Enter reaches it.
        h.Driver.Press(Key.Escape).Press(Key.Enter);
        Assert.Equal(["Close", "game:Escape", "SignIn"], h.Journal.Entries);
    }

    [Fact]
    public void Keys_go_to_the_topmost_form_and_not_to_a_button_chosen_below_it()
    {
        var h = SignIn(modalOver: true);
        // The overlay is hidden first so that Create, in the window below, can become the selected
        // control.
        h.Get("Over").SetActive(false);
        h.Driver.Press(Key.Tab, shift: true);
        Assert.Equal("Create", SelectedName(h));

        h.Get("Over").SetActive(true);
        // Create is still selected from before, yet Enter must not press it through the overlay,
        // which has no submit button of its own. Tab then moves the selection to Close, the
        // overlay's only control.
        h.Driver.Press(Key.Enter).Press(Key.Tab);
        Assert.Empty(h.Journal.Entries);
        Assert.Equal("Close", SelectedName(h));
        h.Driver.Press(Key.Enter);
        Assert.Equal(["Close"], h.Journal.Entries);
    }
}
