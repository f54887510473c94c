using System.Numerics;
using System.Text;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Raylib;
using Raylib_cs;

namespace Pelagrin.App.Tests;

/// <summary>How one frame of the window's input becomes the engine's key and pointer events.</summary>
public class InputOrderTests
{
    // Keys as "[Name]" (with "^" for Ctrl), typed characters as themselves.
    private static string Show(IEnumerable<KeyEvent> keys)
    {
        var text = new StringBuilder();
        foreach (var k in keys) text.Append(k.Key == Key.Character ? k.Char.ToString() : $"[{(k.Ctrl ? "^" : "")}{k.Key}]");
        return text.ToString();
    }

    [Theory]
    // Deletions and caret moves come before the text typed in the same frame.
    [InlineData("road", "Backspace", "", "[Backspace]road")]
    [InlineData("xy", "Home,Delete", "", "[Home][Delete]xy")]
    [InlineData("ab", "", "Backspace", "[Backspace]ab")]
    // Enter submits, Tab and Esc leave what was typed: they come after it.
    [InlineData("cat", "Enter", "", "cat[Enter]")]
    [InlineData("me", "Backspace,Tab", "", "[Backspace]me[Tab]")]
    // A Ctrl pressed earlier in the queue makes the letter after it a shortcut.
    [InlineData("z", "LeftControl,A", "", "[^A]z")]
    public void Without_the_event_order_editing_keys_come_before_the_text_of_their_frame(string typed, string pressed, string repeated, string expected)
    {
        static KeyboardKey[] Keys(string list) =>
            list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>).ToArray();
        var keys = new List<KeyEvent>();

        InputOrder.FromQueues(typed.Select(c => (int)c).ToArray(), Keys(pressed), Keys(repeated), ctrl: false, shift: false, keys);

        Assert.Equal(expected, Show(keys));
    }

    [Fact]
    public void With_the_event_order_typing_keys_and_clicks_keep_it()
    {
        var at = new Vector2(120, 340);
        NativeInput[] events =
        [
            NativeInput.Typed('x'),
            NativeInput.KeyDown((int)KeyboardKey.Backspace),
            NativeInput.Typed('r'),
            NativeInput.KeyDown((int)KeyboardKey.Backspace, repeat: true),
            NativeInput.Typed('o'),
            NativeInput.KeyDown((int)KeyboardKey.Enter),
            NativeInput.KeyDown((int)KeyboardKey.Enter, repeat: true), // Enter does not repeat
            NativeInput.KeyDown((int)KeyboardKey.C, ctrl: true),
            NativeInput.KeyDown((int)KeyboardKey.LeftShift, shift: true), // a modifier alone is no key
            NativeInput.Typed(0x1F600), // outside the basic plane: two chars
            NativeInput.Button(true, at),
            NativeInput.Button(false, at),
        ];
        var keys = new List<KeyEvent>();
        var pointer = new List<PointerButtonEvent>();

        InputOrder.Ordered(events, keys, pointer);

        Assert.Equal("x[Backspace]r[Backspace]o[Enter][^C]\U0001F600", Show(keys));
        Assert.Equal(new[] { new PointerButtonEvent(true, at), new PointerButtonEvent(false, at) }, pointer);
    }
}
