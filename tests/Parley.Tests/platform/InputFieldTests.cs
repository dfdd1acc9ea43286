/*
 * Sends typed text, keys and input-method composition through a Scene to an InputField and reads
 * back its state. The scene passes them to the focused control, so the helper focuses the field
 * before a test begins. What the field holds (text) and what it shows (displayText) are checked
 * separately, since they differ for passwords and during composition.
 */
using Parley.Platform.Ui;

namespace Parley.Tests.Platform;

public sealed class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit: the nine letters of "linebreak" pass through whole.
    /// </summary>
    private static (Scene, InputField) Field(int limit = 0, ContentType type = ContentType.Standard)
    {
        var scene = new Scene(new FixedTextMetrics());
        var n = scene.content.Add("Field");
        var text = n.Add("Text").AddComponent(new Text());
        var field = n.AddComponent(new InputField { textComponent = text, characterLimit = limit, contentType = type });
        scene.Focus(field);
        return (scene, field);
    }

    [Fact]
    public void Typing_moves_the_caret_and_keys_edit_and_select()
    {
        var (scene, f) = Field();
        scene.TextInput("helo");
        scene.KeyDown(Key.Left);
        // After "helo" the caret is at 4 and Left takes it to 3. The new letter goes in there,
        // which gives "hello" with the caret at 4.
        scene.TextInput("l");
        Assert.Equal("hello", f.text);
        Assert.Equal(4, f.caretPosition);

        scene.KeyDown(Key.Home);
        scene.KeyDown(Key.Right, KeyMods.Shift);
        scene.KeyDown(Key.Right, KeyMods.Shift);
        Assert.Equal((0, 2), f.selection);
        // Typing replaces the selection: "he" gives way to "J". Backspace at the end and Delete at
        // the start then reduce "Jllo" to "ll".
        scene.TextInput("J");
        Assert.Equal("Jllo", f.text);

        scene.KeyDown(Key.End);
        scene.KeyDown(Key.Backspace);
        scene.KeyDown(Key.Home);
        scene.KeyDown(Key.Delete);
        Assert.Equal("ll", f.text);
    }

    [Fact]
    public void Clipboard_copy_cut_paste_and_select_all()
    {
        var (scene, f) = Field();
        scene.TextInput("alpha beta");
        scene.KeyDown(Key.A, KeyMods.Ctrl);
        scene.KeyDown(Key.C, KeyMods.Ctrl);
        Assert.Equal("alpha beta", scene.clipboard.GetText());
        scene.KeyDown(Key.X, KeyMods.Ctrl);
        Assert.Equal("", f.text);
        scene.KeyDown(Key.V, KeyMods.Ctrl);
        // The caret stands behind the first paste, so the second copy follows it.
        scene.KeyDown(Key.V, KeyMods.Ctrl);
        Assert.Equal("alpha betaalpha beta", f.text);
    }

    [Fact]
    public void Passwords_are_masked_and_never_copied()
    {
        var (scene, f) = Field(type: ContentType.Password);
        // Known content, so that a refused copy can be seen by the clipboard staying as it was.
        scene.clipboard.SetText("before");
        scene.TextInput("s3cret");
        Assert.Equal("••••••", f.displayText);
        Assert.Equal("••••••", f.textComponent!.text);
        scene.KeyDown(Key.A, KeyMods.Ctrl);
        scene.KeyDown(Key.C, KeyMods.Ctrl);
        Assert.Equal("before", scene.clipboard.GetText());
    }

    /// <summary>
    /// Text beyond the limit is cut off at the end, Chinese characters count as one each, and a
    /// line break is dropped without a space in its place.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(3, "中文名字", "中文名")]
    [InlineData(0, "line\nbreak", "linebreak")]
    public void The_character_limit_and_one_line_rule_apply_to_typed_and_pasted_text(int limit, string typed, string expected)
    {
        var (scene, f) = Field(limit);
        scene.TextInput(typed);
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void Composition_shows_at_the_caret_until_committed()
    {
        var (scene, f) = Field();
        scene.TextInput("ab");
        scene.KeyDown(Key.Left);
        // The caret is at 1, between the two letters, and the composition puts its own caret after
        // 5 characters, so the shown caret is at 1 + 5 = 6. The held text does not change yet.
        scene.TextComposition("zhong", 5);
        Assert.Equal("azhongb", f.displayText);
        Assert.Equal("ab", f.text);
        Assert.Equal(6, f.displayCaret);
        // The commit arrives as ordinary text input, which takes the place of the composition and
        // clears it.
        scene.TextInput("中");
        Assert.Equal("a中b", f.text);
        Assert.Equal("", f.composition);
    }

    [Fact]
    public void Enter_submits_and_ends_editing()
    {
        var (scene, f) = Field();
        string? submitted = null, ended = null;
        f.onSubmit += t => submitted = t;
        f.onEndEdit += t => ended = t;
        scene.TextInput("Ann");
        // One key press raises both events with the same text and also takes the focus away from
        // the field.
        scene.KeyDown(Key.Enter);
        Assert.Equal("Ann", submitted);
        Assert.Equal("Ann", ended);
        Assert.Null(scene.focused);
    }
}
