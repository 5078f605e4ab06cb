/*
 * Checks the text input field from focus to the end of an edit. Make builds a scene with one field
 * and records its change and end-of-edit events in two lists; Type and Press then feed text and
 * keys through the input and step frames so the field can take them in. Only a focused field
 * accepts text, so the tests click it first.
 */
using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field covers (100, 100)-(400, 160), so clicks at (200, 120) land on it and (900, 600) is
    /// well outside. A limit of 0 means no limit: the held-key test enters 20 characters with it.
    /// </summary>
    private static (UIScene Scene, InputField Field, List<string> Changes, List<string> Ends) Make(int limit = 0)
    {
        var scene = new UIScene();
        var field = UIFactory.CreateInputField(scene.Root, "Name", "Your name");
        field.GetComponent<RectTransform>()!.Place(Vector2.Zero, new(300f, 60f), new(100f, 100f));
        field.CharacterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return (scene, field, changes, ends);
    }

    private static void Type(UIScene scene, string text)
    {
        scene.Input.AddText(text);
        scene.Host.Step();
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so that a second Press of the same key
    /// counts as a new press.
    /// </summary>
    private static void Press(UIScene scene, Key key)
    {
        scene.Input.SetKey(key, true);
        scene.Host.Step();
        scene.Input.SetKey(key, false);
        scene.Host.Step();
    }

    [Fact]
    public void Typing_needs_focus_from_a_click_and_backspace_and_enter_edit_and_end_it()
    {
        var (scene, field, changes, ends) = Make();
        // Text sent without focus is dropped, not kept for later: it appears in neither the
        // content nor the change list after the click.
        Type(scene, "ignored");
        Assert.Equal("", field.Content);
        Assert.True(field.Placeholder!.Enabled);

        scene.Click(new(200f, 120f));
        Assert.True(field.IsFocused);
        Assert.Same(field, scene.Events.FocusedField);
        Type(scene, "Zoé");
        Type(scene, "!");
        Press(scene, Key.Backspace);
        Assert.Equal("Zoé", field.Content);
        Assert.Equal("Zoé", field.TextComponent!.Content);
        Assert.Equal(["Zoé", "Zoé!", "Zoé"], changes);
        Assert.False(field.Placeholder.Enabled);

        Press(scene, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["Zoé"], ends);
        Type(scene, "more");
        Assert.Equal("Zoé", field.Content);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay_on_real_time_even_while_paused()
    {
        var (scene, field, _, _) = Make();
        scene.Click(new(200f, 120f));
        Type(scene, "abcdefghijklmnopqrst");
        // Game time now stands still, so repeats can only come from real time.
        scene.Host.World.Time.TimeScale = 0f;

        scene.Input.SetKey(Key.Backspace, true);
        scene.Host.Step();
        Assert.Equal(19, field.Content.Length);
        scene.Host.Step(28);                     // 29/60 s held: still inside the delay
        Assert.Equal(19, field.Content.Length);
        scene.Host.Step(3);                      // 32/60 s: the first repeat
        Assert.Equal(18, field.Content.Length);
        // Ten repeats have fired since 0.5 s, one every 0.05 s; with the first deletion that
        // leaves 20 - 1 - 10 = 9 characters.
        scene.Host.Step(27);                     // 59/60 s: repeats at 0.5, 0.55 ... 0.95 s
        Assert.Equal(9, field.Content.Length);

        scene.Input.SetKey(Key.Backspace, false);
        scene.Host.Step(30);
        Assert.Equal("abcdefghi", field.Content);
    }

    [Fact]
    public void The_limit_cuts_typed_text_and_a_press_elsewhere_ends_the_edit()
    {
        var (scene, field, changes, ends) = Make(limit: 5);
        scene.Click(new(200f, 120f));
        Type(scene, "Speedster");
        Assert.Equal("Speed", field.Content);
        // The field is full, so this key changes nothing and must not raise a change event either.
        Type(scene, "y");
        Assert.Equal(["Speed"], changes);

        scene.Click(new(900f, 600f));
        Assert.False(field.IsFocused);
        Assert.Equal(["Speed"], ends);
        Assert.Null(scene.Events.FocusedField);
    }

    [Fact]
    public void The_focused_field_draws_a_caret_after_its_text()
    {
        var (scene, field, _, _) = Make();
        scene.Click(new(200f, 120f));
        Type(scene, "ab");
        var items = scene.Registry.BuildDrawList().ToArray();
        // There is only one text line because the placeholder is switched off once the field has
        // content.
        var line = Assert.Single(items, i => i.Kind == UIDrawKind.TextLine);
        var caret = Assert.Single(items, i => i.Kind == UIDrawKind.Caret); // just focused: the caret is on
        Assert.Equal(line.Rect.Max.X, caret.Rect.Min.X, 3);
        Assert.Equal(line.Rect.Max.Y, caret.Rect.Max.Y, 3);
        // The caret blinks: over a second of frames it is drawn in some and not in others.
        int shown = 0;
        for (int i = 0; i < 60; i++)
        {
            scene.Host.Step();
            foreach (var item in scene.Registry.BuildDrawList())
                if (item.Kind == UIDrawKind.Caret)
                    shown++;
        }
        // About half of the 60 frames should show the caret; the wide range leaves room for where
        // in its cycle the count starts.
        Assert.InRange(shown, 20, 40);
        Assert.True(field.IsFocused);
    }
}
