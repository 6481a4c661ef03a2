/*
 * Exercises a single-line text field through simulated keys, typing, pointer and clipboard. Every
 * test starts from Focused, which builds a field on a fresh host and clicks it, then sends input
 * and reads the content, caret, selection or focus. Calls on host such as Type and PressKey take
 * effect at once, while calls on host.Input only queue events until Step runs them in one frame.
 */
using System.Numerics;
using Zandori.Engine.Hosting;
using Zandori.Engine.Input;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Focus comes from a simulated click, so the field must be placed before it. The caller owns
    /// the host and has to dispose it; changes collects the values the field reports from then on.
    /// </summary>
    private static (HeadlessHost host, InputField field, List<string> changes) Focused(InputContentType type = InputContentType.Standard)
    {
        var host = TestHost.Create();
        var field = UiBuilder.InputField(host.Scene.Root, "name", "Tu nombre");
        field.Node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(700, 96));
        field.ContentType = type;
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        host.Click(field.Node);
        Assert.True(field.IsFocused);
        return (host, field, changes);
    }

    [Fact]
    public void TypesSpanishCharactersAndEditsAroundTheCaret()
    {
        var (host, field, changes) = Focused();
        using var _ = host;
        host.Type("¿Qué tal, señor? ¡Añejo!");
        Assert.Equal("¿Qué tal, señor? ¡Añejo!", field.Content);
        Assert.Equal(field.Content.Length, field.CaretPosition);

        // Home and Delete remove the leading ¿, End and Backspace the closing exclamation mark.
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        Assert.Equal("Qué tal, señor? ¡Añejo", field.Content);

        // Two steps left put the caret before "jo", so the letters go inside the last word.
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.Type("ñáéíóú");
        Assert.Equal("Qué tal, señor? ¡Añeñáéíóújo", field.Content);
        Assert.Equal("Qué tal, señor? ¡Añeñáéíóújo", changes[^1]);
        Assert.False(host.Scene.Input.Snapshot.Characters.Count > 0 && field.Content.Contains('\n'));
    }

    [Fact]
    public void ShiftSelectionIsReplacedByTypingAndCtrlShortcutsUseTheClipboard()
    {
        var (host, field, _) = Focused();
        using var _h = host;
        host.Type("hola mundo");
        for (var i = 0; i < 5; i++)
        {
            // Queued without a step, so all five presses reach the field in one frame and each
            // must extend the selection by one letter.
            host.Input.PressKey(Key.Left, KeyModifiers.Shift);
        }

        host.Step();
        Assert.Equal("mundo", field.SelectedText);

        host.PressKey(Key.C, KeyModifiers.Control);
        Assert.Equal("mundo", host.Scene.Platform.GetClipboardText());
        host.Type("amigo");
        Assert.Equal("hola amigo", field.Content);

        host.PressKey(Key.A, KeyModifiers.Control);
        host.PressKey(Key.X, KeyModifiers.Control);
        Assert.Equal("", field.Content);
        Assert.Equal("hola amigo", host.Scene.Platform.GetClipboardText());

        // The field holds one line, so the pasted line break is dropped.
        host.Scene.Platform.SetClipboardText("uno\ndos");
        host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("unodos", field.Content);
    }

    [Fact]
    public void TypingAndKeysInOneFrameApplyInOrder()
    {
        var (host, field, _) = Focused();
        using var _h = host;
        host.Input.Type("abc");
        host.Input.PressKey(Key.Backspace);
        // Keys and characters must share one order: abc, then ab, then abd. Applying all
        // characters first would give abcd and then abc.
        host.Input.Type("d");
        host.Step();
        Assert.Equal("abd", field.Content);
    }

    [Fact]
    public void TypedTagsShowAsTyped()
    {
        var (host, field, _) = Focused();
        using var _h = host;
        host.Type("<b>hola</b>");
        // Markup would split the text into styled runs; one regular run shows that the tags are
        // kept as plain characters.
        var runs = field.TextComponent!.Runs;
        Assert.Single(runs);
        Assert.Equal("<b>hola</b>", runs[0].Text);
        Assert.Equal(Zandori.Engine.Rendering.FontStyle.Regular, runs[0].Style);
    }

    [Fact]
    public void IntegerModeRejectsLettersAndMisplacedMinus()
    {
        var (host, field, _) = Focused(InputContentType.IntegerNumber);
        using var _h = host;
        // Letters are dropped, and so is the minus, because it arrives after 12 and is valid only
        // at the start.
        host.Type("1a2-b3");
        Assert.Equal("123", field.Content);
        host.PressKey(Key.Home);
        host.Type("-");
        host.Type("-");
        Assert.Equal("-123", field.Content);
        host.PressKey(Key.Home);
        // A digit before the minus would make 9-123, so it is refused too.
        host.Type("9");
        Assert.Equal("-123", field.Content);

        field.Content = "12x4";
        Assert.Equal("124", field.Content);
    }

    [Fact]
    public void PasswordModeMasksAndRefusesToCopy()
    {
        var (host, field, _) = Focused(InputContentType.Password);
        using var _h = host;
        host.Scene.Platform.SetClipboardText("before");
        host.Type("señal😀");
        Assert.Equal("señal😀", field.Content);
        // The emoji takes two chars but one mask: 5 letters + 1 emoji = 6, although the string's
        // Length is 7.
        Assert.Equal(new string(InputField.MaskCharacter, 6), field.DisplayedText);
        Assert.Equal(field.DisplayedText, field.TextComponent!.Content);

        host.PressKey(Key.A, KeyModifiers.Control);
        host.PressKey(Key.C, KeyModifiers.Control);
        // Cut must neither write the clipboard nor delete the text.
        host.PressKey(Key.X, KeyModifiers.Control);
        Assert.Equal("before", host.Scene.Platform.GetClipboardText());
        Assert.Equal("señal😀", field.Content);
    }

    [Fact]
    public void CharacterLimitCutsTypedTextAndNeverSplitsASurrogatePair()
    {
        var (host, field, _) = Focused();
        using var _h = host;
        field.CharacterLimit = 5;
        // The limit counts UTF-16 chars: 4 + 2 = 6 exceeds 5, so the emoji is dropped whole. After
        // a Backspace 3 + 2 = 5 fits, and nothing of xyz does.
        host.Type("abcd😀");
        Assert.Equal("abcd", field.Content);
        host.PressKey(Key.Backspace);
        host.Type("😀xyz");
        Assert.Equal("abc😀", field.Content);
        host.PressKey(Key.Backspace);
        Assert.Equal("abc", field.Content);
    }

    [Fact]
    public void EnterSubmitsAndEndsEditingAndAPressElsewhereBlurs()
    {
        var (host, field, _) = Focused();
        using var _h = host;
        var submitted = new List<string>();
        var ended = new List<string>();
        field.Submitted += submitted.Add;
        field.EndEdit += ended.Add;
        host.Type("hola");
        host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["hola"], submitted);
        Assert.Equal(["hola"], ended);

        host.Click(field.Node);
        Assert.True(field.IsFocused);
        host.Type("!");
        // Lies outside the field, which spans x 100..800 and y 100..196, so focus is lost and
        // EndEdit fires a second time.
        host.Click(new Vector2(1000, 1800));
        Assert.False(field.IsFocused);
        Assert.Equal(["hola", "hola!"], ended);
        host.Type("ignored");
        Assert.Equal("hola!", field.Content);
    }

    [Fact]
    public void APressPlacesTheCaretAndADragSelects()
    {
        var (host, field, _) = Focused();
        using var _h = host;
        host.Type("abcdef");
        var text = field.TextComponent!;
        var rt = text.Node.Rect;
        // Gives the canvas point one unit right of the boundary before the character at index,
        // close enough for a press to pick that boundary.
        Vector2 At(int index)
        {
            var x = rt.LocalRect.X + text.MeasurePlain("abcdef".AsSpan(0, index));
            return rt.LocalToCanvas(new Vector2(x + 1, rt.LocalRect.Center.Y));
        }

        host.Click(At(2));
        Assert.Equal(2, field.CaretPosition);
        Assert.False(field.HasSelection);

        host.Drag(At(1), At(5), steps: 4);
        Assert.Equal("bcde", field.SelectedText);
        host.Type("X");
        Assert.Equal("aXf", field.Content);
    }

    [Fact]
    public void TabMovesFocusToTheNextField()
    {
        var (host, first, _) = Focused();
        using var _h = host;
        var second = UiBuilder.InputField(host.Scene.Root, "password", "Contraseña");
        // The new text replaces this one after Tab, so arriving by Tab has to select it all.
        second.Content = "old";
        host.Type("ana");
        host.PressKey(Key.Tab);
        Assert.False(first.IsFocused);
        Assert.True(second.IsFocused);
        host.Type("new");
        Assert.Equal("new", second.Content);
        Assert.Equal("ana", first.Content);
    }

    [Fact]
    public void PlaceholderShowsOnlyWhileEmptyAndCaretFollowsTheText()
    {
        var (host, field, _) = Focused();
        using var _h = host;
        // Focus alone does not hide the placeholder; content does.
        Assert.True(field.Placeholder!.ActiveSelf);
        host.Type("abc");
        Assert.False(field.Placeholder.ActiveSelf);
        var caret = field.TextComponent!.Node.Find("Caret")!;
        var afterThree = caret.Rect.LocalRect.Center.X;
        host.PressKey(Key.Left);
        Assert.True(caret.Rect.LocalRect.Center.X < afterThree);
    }
}
