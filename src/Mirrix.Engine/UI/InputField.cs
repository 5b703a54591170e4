using System.Globalization;
using System.Numerics;
using System.Text;

namespace Mirrix.Engine;

/// <summary>
/// A single-line text input. Its text and placeholder are child objects carrying <see cref="Mirrix.Engine.Text"/>
/// (as a scene is built: each has its own rectangle, font and colour, and system code recolours the
/// placeholder); the field writes the shown string into <see cref="TextComponent"/> (masked with '*'
/// for passwords) and hides the placeholder while it holds text, rebuilding only when the text changes.
/// A press on the field (on its raycast target, usually its background image) focuses it and a press
/// elsewhere unfocuses it; while focused it takes typed characters, Backspace and Ctrl+V, and draws a blinking
/// caret after the text.
/// </summary>
public sealed class InputField : Component
{
    private const float CaretWidth = 2f;
    private const double BlinkPeriod = 1.0 / 0.85;

    private readonly StringBuilder edit = new();
    private string text = string.Empty;
    private Text? textComponent;
    private Text? placeholder;
    private bool isPassword;
    private int characterLimit;
    private double blinkStart;
    private string? measuredText;
    private float measuredFontSize;
    private float measuredWidth;

    /// <summary>Fires with the new text whenever it changes, by typing or by code.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>The text as typed (never masked).</summary>
    public string Text
    {
        get => text;
        set => Change(value ?? string.Empty);
    }

    /// <summary>The child text that shows the field's content.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            Refresh();
        }
    }

    /// <summary>The child text shown while the field is empty.</summary>
    public Text? Placeholder
    {
        get => placeholder;
        set
        {
            if (placeholder != null)
            {
                placeholder.HiddenByField = false;
            }

            placeholder = value;
            Refresh();
        }
    }

    public bool IsPassword
    {
        get => isPassword;
        set
        {
            isPassword = value;
            Refresh();
        }
    }

    /// <summary>The most text elements the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            characterLimit = value;
            Change(text);
        }
    }

    public bool IsFocused => GameObject.Runtime?.Ui.Focused == this;

    internal void OnFocused() => blinkStart = Runtime.Time.UnscaledNow;

    /// <summary>The caret: a thin bar of the text's colour after the shown text, visible half of each blink.</summary>
    internal void DrawCaret(DrawList list)
    {
        if (!IsFocused || textComponent is not { IsDestroyed: false } shown || !shown.GameObject.ActiveInHierarchy
            || shown.Color.A <= 0 || (Runtime.Time.UnscaledNow - blinkStart) % BlinkPeriod >= BlinkPeriod * 0.5
            || !UiLayout.TryGetFrame(shown.GameObject, out var frame) || frame.ScaleX <= 0 || frame.ScaleY <= 0)
        {
            return;
        }

        // After the text as drawn, which a one-line text may have made smaller or cut.
        var drawn = shown.ShownFontSize > 0 ? shown.Shown : shown.Value;
        var fontSize = (shown.ShownFontSize > 0 ? shown.ShownFontSize : shown.FontSize) * frame.ScaleY;
        if (!ReferenceEquals(measuredText, drawn) || measuredFontSize != fontSize)
        {
            measuredWidth = Runtime.TextMeasurer.Measure(drawn, fontSize).X;
            measuredText = drawn;
            measuredFontSize = fontSize;
        }

        var width = measuredWidth / frame.ScaleX;

        // As tall as the font: some measurers give an empty string no height at all.
        var lineHeight = shown.FontSize;
        var (column, row) = Placement(shown.Alignment);
        var x = frame.Min.X + (column * frame.Size.X) + (width * (1f - column));
        var y = row switch
        {
            0 => frame.Min.Y + frame.Size.Y - (lineHeight * 0.5f),
            1 => frame.Min.Y + (frame.Size.Y * 0.5f),
            _ => frame.Min.Y + (lineHeight * 0.5f),
        };
        frame.TryProject(out _, out var rotation, out _);
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Fill,
            Rect = Rect.FromCenter(frame.ToScreenPoint(new Vector2(x + (CaretWidth * 0.5f), y)), new Vector2(CaretWidth * frame.ScaleX, lineHeight * frame.ScaleY)),
            Rotation = rotation,
            Color = shown.Color,
            IsUi = true,
            Source = GameObject,
        });
    }

    protected internal override void OnCreate() => Refresh();

    /// <summary>Typing: Backspace first, then the characters typed this frame, then a paste (Ctrl+V), as one change.</summary>
    protected internal override void OnFrame()
    {
        if (!IsFocused)
        {
            return;
        }

        var input = Runtime.Input;
        var erase = input.GetKeyDown(Key.Backspace) && text.Length > 0;
        var typed = input.TypedText;
        var paste = input.GetKeyDown(Key.V) && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl));
        if (!erase && !HasPrintable(typed) && !paste)
        {
            return;
        }

        edit.Clear();
        edit.Append(text, 0, erase ? LastElementStart(text) : text.Length);
        AppendPrintable(typed);
        if (paste)
        {
            // A one-line field takes the clipboard's first line; the character limit cuts the rest.
            var clipboard = Runtime.Clipboard.GetText().AsSpan();
            var lineEnd = clipboard.IndexOfAny('\r', '\n');
            AppendPrintable(lineEnd < 0 ? clipboard : clipboard[..lineEnd]);
        }

        Change(edit.ToString());
        blinkStart = Runtime.Time.UnscaledNow;
    }

    protected internal override void OnDeactivate()
    {
        if (IsFocused)
        {
            Runtime.Ui.Focus(null);
        }
    }

    /// <summary>Column: 0 left, 0.5 centre, 1 right. Row: 0 upper, 1 middle, 2 lower.</summary>
    private static (float Column, int Row) Placement(TextAnchor alignment) => alignment switch
    {
        TextAnchor.UpperLeft => (0f, 0),
        TextAnchor.UpperCenter => (0.5f, 0),
        TextAnchor.UpperRight => (1f, 0),
        TextAnchor.MiddleLeft => (0f, 1),
        TextAnchor.MiddleCenter => (0.5f, 1),
        TextAnchor.MiddleRight => (1f, 1),
        TextAnchor.LowerLeft => (0f, 2),
        TextAnchor.LowerCenter => (0.5f, 2),
        _ => (1f, 2),
    };

    // Control characters (newlines, tabs, a backspace sent as text) have no place in a one-line field.
    private void AppendPrintable(ReadOnlySpan<char> typed)
    {
        foreach (var c in typed)
        {
            if (!char.IsControl(c))
            {
                edit.Append(c);
            }
        }
    }

    private static bool HasPrintable(string typed)
    {
        foreach (var c in typed)
        {
            if (!char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    private static int LastElementStart(string value)
    {
        var start = 0;
        var next = 0;
        while (next < value.Length)
        {
            start = next;
            next += StringInfo.GetNextTextElementLength(value.AsSpan(next));
        }

        return start;
    }

    private static int ElementCount(string value)
    {
        var count = 0;
        for (var i = 0; i < value.Length; i += StringInfo.GetNextTextElementLength(value.AsSpan(i)))
        {
            count++;
        }

        return count;
    }

    /// <summary>Where the text is cut to keep at most <paramref name="limit"/> text elements.</summary>
    private static int LimitEnd(string value, int limit)
    {
        var end = 0;
        for (var count = 0; count < limit && end < value.Length; count++)
        {
            end += StringInfo.GetNextTextElementLength(value.AsSpan(end));
        }

        return end;
    }

    private void Change(string value)
    {
        if (characterLimit > 0)
        {
            var end = LimitEnd(value, characterLimit);
            if (end < value.Length)
            {
                value = value[..end];
            }
        }

        if (string.Equals(value, text, StringComparison.Ordinal))
        {
            return;
        }

        text = value;
        Refresh();
        OnValueChanged?.Invoke(text);
    }

    private void Refresh()
    {
        if (textComponent != null)
        {
            textComponent.Value = isPassword ? new string('*', ElementCount(text)) : text;
        }

        if (placeholder != null)
        {
            placeholder.HiddenByField = text.Length > 0;
        }
    }
}
