/*
 * Checks how raylib input is translated for the engine: typed codepoints into text, and keys and
 * gamepad buttons through the tables of KeyMap. The table tests compare against all values of the
 * engine's enums except None, so a newly added key or button without a mapping fails here.
 */
using System.Text;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

public sealed class InputMappingTests
{
    /// <summary>
    /// 0x1F600 needs two chars; a lone surrogate (0xD800) and a value past 0x10FFFF append nothing,
    /// like the controls.
    /// </summary>
    [Theory]
    [InlineData(0x17E, "ž")]
    [InlineData(0x159, "ř")]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData('A', "A")]
    [InlineData(0x0D, "")]
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    public void Typed_codepoints_become_text_whatever_the_script_and_controls_are_left_to_the_keys(int codepoint, string expected)
    {
        var text = new StringBuilder();

        TypedText.Append(text, codepoint);

        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void Every_engine_key_has_a_window_key_and_only_editing_keys_repeat()
    {
        var mapped = KeyMap.Keys.Select(k => k.Engine).ToHashSet();
        var repeating = KeyMap.Keys.Where(k => k.Repeats).Select(k => k.Engine).ToHashSet();

        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).ToHashSet(), mapped);
        Assert.Equal([Key.Left, Key.Right, Key.Backspace, Key.Delete], repeating.Order());
        // The sets above hide window keys that share an engine key, so the keypad's Enter is
        // looked up by itself. An unmapped key gives -1.
        Assert.Equal(Key.Enter, KeyMap.Keys[KeyMap.IndexOf(Raylib_cs.KeyboardKey.KpEnter)].Engine);
        Assert.Equal(-1, KeyMap.IndexOf(Raylib_cs.KeyboardKey.F1));
    }

    [Fact]
    public void Every_engine_gamepad_button_has_one_raylib_button_A_below_and_B_to_the_right()
    {
        var mapped = KeyMap.PadButtons.Select(b => b.Engine).ToList();

        // Sorted lists, unlike sets, also fail when an engine button is mapped twice.
        Assert.Equal(Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).Order(), mapped.Order());
        Assert.Equal(mapped.Count, KeyMap.PadButtons.Select(b => b.Raylib).Distinct().Count());
        Assert.Contains((Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.A), KeyMap.PadButtons);
        Assert.Contains((Raylib_cs.GamepadButton.RightFaceRight, GamepadButton.B), KeyMap.PadButtons);
        Assert.Contains((Raylib_cs.GamepadButton.LeftFaceUp, GamepadButton.DPadUp), KeyMap.PadButtons);
    }
}
