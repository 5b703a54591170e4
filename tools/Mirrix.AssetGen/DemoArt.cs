using System.Globalization;
using System.Text;

namespace Mirrix.AssetGen;

/// <summary>
/// The window's own test scene (the desktop program's <c>--scene Demo</c>): a smiling sun, a white text field
/// and a white button at the size they are shown (the UI tints them), and a soft click. Our own art.
/// </summary>
public static class DemoArt
{
    public const int SunSize = 256;

    public static void Write(string folder)
    {
        Rasterizer.ToPng(Sun(), Path.Combine(folder, "sun.png"), SunSize, SunSize);
        Rasterizer.ToPng(Panel(600, 84, 26, border: 3, rim: 0), Path.Combine(folder, "field.png"), 600, 84);
        Rasterizer.ToPng(Panel(320, 100, 32, border: 0, rim: 7), Path.Combine(folder, "button.png"), 320, 100);
        Wav.Write(Path.Combine(folder, "pop.wav"), Pop());
    }

    /// <summary>Twelve rounded rays around an orange rim, a yellow face with eyes, cheeks and a smile.</summary>
    public static string Sun()
    {
        var rays = new StringBuilder();
        for (var i = 0; i <= 360; i += 2)
        {
            var angle = i * Math.PI / 180;
            var reach = 100 + (22 * Math.Pow(Math.Max(0, Math.Cos(angle * 12)), 0.6));
            rays.Append(i == 0 ? 'M' : 'L').Append(F(128 + (reach * Math.Cos(angle)))).Append(' ').Append(F(128 + (reach * Math.Sin(angle)))).Append(' ');
        }

        return $"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 256 256">
              <defs><radialGradient id="face"><stop offset="0" stop-color="#FFDB33"/><stop offset="1" stop-color="#EBC733"/></radialGradient></defs>
              <path d="{rays}Z" fill="#FF9E1F"/>
              <circle cx="128" cy="128" r="84" fill="#FAB326"/>
              <circle cx="128" cy="128" r="80" fill="url(#face)"/>
              <circle cx="100" cy="112" r="10" fill="#59331A"/>
              <circle cx="156" cy="112" r="10" fill="#59331A"/>
              <circle cx="80" cy="146" r="11" fill="#FF8C73"/>
              <circle cx="176" cy="146" r="11" fill="#FF8C73"/>
              <path d="M 93.5 147 A 41 41 0 0 0 162.5 147" fill="none" stroke="#59331A" stroke-width="10"/>
            </svg>
            """;
    }

    /// <summary>A white rounded panel with an optional grey border and a darker lower rim.</summary>
    public static string Panel(int width, int height, int radius, int border, int rim)
    {
        var rimPart = rim > 0 ? $"""<rect width="{width}" height="{height}" rx="{radius}" fill="#D1D1D1"/>""" : "";
        var face = rim > 0
            ? $"""<rect width="{width}" height="{height - rim}" rx="{radius}" fill="#FFFFFF"/>"""
            : $"""<rect width="{width}" height="{height}" rx="{radius}" fill="#FFFFFF"/>""";
        var borderPart = border > 0
            ? $"""<rect x="{F(border / 2.0)}" y="{F(border / 2.0)}" width="{width - border}" height="{height - border}" rx="{F(radius - (border / 2.0))}" fill="none" stroke="#B8C7DB" stroke-width="{border}"/>"""
            : "";
        return $"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {width} {height}">{rimPart}{face}{borderPart}</svg>""";
    }

    /// <summary>A quarter-second pop: a falling tone with a fast attack and decay.</summary>
    public static float[] Pop()
    {
        var samples = new float[Wav.SampleRate / 4];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Wav.SampleRate;
            phase += 2 * Math.PI * ((880 * Math.Exp(-t * 9)) + 330) / Wav.SampleRate;
            samples[i] = (float)(0.5 * Math.Min(1, t / 0.004) * Math.Exp(-t * 18) * Math.Sin(phase));
        }

        return samples;
    }

    private static string F(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
