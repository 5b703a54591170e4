/*
 * Default tints for the settings menu, as red, green, blue and alpha from 0 to 1; SettingsMenuView
 * replaces the opened foreground and both placeholder colours after adding the menu.
 */
using Mirrix.Engine;

namespace Vantorel.Settings;

/// <summary>The settings menu's colours; the scene may change them.</summary>
public sealed class Colors
{
    public Color menuForegroundClosed = new(1, 1, 1, 1);
    public Color menuForegroundOpened = new(0, 0, 0, 1);
    public Color formInputPlaceholderDefault = new(0.6509434f, 0.6509434f, 0.6509434f, 1);
    public Color formInputPlaceholderWarning = new(1, 0, 0.3953943f, 1);
    public Color buttonEnabled = new(1, 1, 1, 1);
    public Color buttonDisabled = new(0.5f, 0.5f, 0.5f, 1);
    public Color menuBackground = new(0.4588236f, 0.7098039f, 0.654902f, 1);
}
