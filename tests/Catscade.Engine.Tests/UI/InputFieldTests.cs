/*
 * Checks a text field's life from focus through typing to the end of an edit. Form builds a scene
 * with the field Nickname, its label and placeholder, and a button Ok; Field fetches the input
 * component again. Tests click to focus, send characters and keys through the driver, then compare
 * the stored text, the shown text and the journal, where OnEndEdit leaves "end:" plus the text.
 */
using System.Numerics;
using Catscade.Engine.Input;
using Catscade.Engine.Tests.Support;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.UI;

public sealed class InputFieldTests
{
    private static Harness Form(InputContentType type = InputContentType.Standard) => new(scene =>
    {
        var canvas = UiFixture.Canvas(scene);
        var rect = UiFixture.Rect(scene, "Nickname", canvas, new Vector2(600f, 100f), new Vector2(0f, 300f));
        rect.GameObject.AddComponent<Image>();
        var field = rect.GameObject.AddComponent<InputField>();
        field.ContentType = type;
        var label = UiFixture.Rect(scene, "Label", rect.GameObject, new Vector2(600f, 100f)).GameObject.AddComponent<Text>();
        var hint = UiFixture.Rect(scene, "Hint", rect.GameObject, new Vector2(600f, 100f)).GameObject.AddComponent<Text>();
        field.TextComponent = label;
        field.Placeholder = hint;
        field.OnEndEdit.AddListener(t => Journal.For(scene.Runtime).Add($"end:{t}"));
        // Ok has no listener; it only gives the tests somewhere else to click, so the journal
        // holds nothing but end-of-edit entries.
        UiFixture.Button(scene, "Ok", canvas, new Vector2(200f, 100f), new Vector2(0f, -300f));
    });

    private static InputField Field(Harness h) => h.Get("Nickname").GetComponent<InputField>()!;

    [Fact]
    public void Typing_goes_nowhere_until_a_click_focuses_the_field()
    {
        var h = Form();
        // Characters sent without focus are dropped, not held back: the later result is "catnip",
        // with no "lost" before it.
        h.Driver.Type("lost");
        Assert.Equal("", Field(h).Text);

        h.Driver.Click("Nickname").Type("cat").Type("nip");
        Assert.True(Field(h).IsFocused);
        Assert.Equal("catnip", Field(h).Text);
    }

    [Fact]
    public void Backspace_deletes_the_last_character_and_stops_at_empty()
    {
        var h = Form();
        h.Driver.Click("Nickname").Type("ab").Press(Key.Backspace);
        Assert.Equal("a", Field(h).Text);
        // The first press removes the remaining "a"; the second meets an empty field and must
        // leave it empty without failing.
        h.Driver.Press(Key.Backspace).Press(Key.Backspace);
        Assert.Equal("", Field(h).Text);
    }

    [Theory]
    [InlineData(InputContentType.Standard, "s3cr", "s3cr")]
    [InlineData(InputContentType.Password, "s3cr", "****")]
    [InlineData(InputContentType.Password, "", "")]
    public void The_shown_text_is_masked_in_password_mode_and_the_text_is_kept_as_typed(InputContentType type, string typed, string shown)
    {
        var h = Form(type);
        h.Driver.Click("Nickname").Type(typed).Press(Key.Enter);
        var field = Field(h);
        Assert.Equal(typed, field.Text);
        // Masking yields one asterisk per character, so "s3cr" shows as "****". Only DisplayText
        // and the label are masked, while Text keeps what was typed.
        Assert.Equal(shown, field.DisplayText);
        Assert.Equal(shown, h.Get("Label").GetComponent<Text>()!.Value);
        Assert.DoesNotContain("s3cr", type == InputContentType.Password ? h.Get("Label").GetComponent<Text>()!.Value : "");
    }

    /// <summary>
    /// Both conditions are tested apart: focused but empty hides the hint, and so does unfocused
    /// but filled. Clearing the text from code brings it back at once, with no frame in between.
    /// </summary>
    [Fact]
    public void The_placeholder_shows_only_while_the_field_is_empty_and_unfocused()
    {
        var h = Form();
        h.Driver.Frames(1);
        var hint = h.Get("Hint").GetComponent<Text>()!;
        Assert.True(hint.Enabled);
        h.Driver.Click("Nickname");
        Assert.False(hint.Enabled);
        h.Driver.Type("x").Press(Key.Enter);
        Assert.False(hint.Enabled);
        Field(h).Text = "";
        Assert.True(hint.Enabled);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("ClickElsewhere")]
    public void Enter_or_a_click_elsewhere_ends_the_edit_once(string how)
    {
        var h = Form();
        h.Driver.Click("Nickname").Type("neko");
        if (how == "Enter")
        {
            h.Driver.Press(Key.Enter);
        }
        else
        {
            h.Driver.Click("Ok");
        }

        Assert.False(Field(h).IsFocused);
        // Comparing the whole journal catches a second report, such as one from Enter and another
        // from the loss of focus.
        Assert.Equal(["end:neko"], h.Journal.Entries);
        h.Driver.Type("more");
        Assert.Equal("neko", Field(h).Text);
    }

    [Fact]
    public void A_character_limit_cuts_typed_text()
    {
        var h = Form();
        Field(h).CharacterLimit = 3;
        // Six characters arrive in one call and the first three are kept, so input over the limit
        // is cut and not refused as a whole.
        h.Driver.Click("Nickname").Type("abcdef");
        Assert.Equal("abc", Field(h).Text);
    }
}
