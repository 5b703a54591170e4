namespace Mirrix.Desktop.Automation;

/// <summary>
/// The words of the automation channel, for the app and for the clients that drive it (the end-to-end
/// tests and the benchmarks compile this file too), so that both sides always speak the same protocol.
/// </summary>
internal static class AutomationCommands
{
    public const string Rect = "rect";
    public const string Pressables = "pressables";
    public const string Text = "text";
    public const string Screenshot = "screenshot";
    public const string Scene = "scene";
    public const string Frame = "frame";
    public const string Watch = "watch";
    public const string Turned = "turned";

    /// <summary>The object the keyboard, gamepad or switch focus is on, as a pressables row, or none.</summary>
    public const string Focus = "focus";
    public const string Quit = "quit";

    /// <summary>Every command with its argument, for the answer to an unknown one.</summary>
    public const string Summary = $"{Rect} NAME, {Pressables}, {Text} NAME, {Screenshot} PATH, {Scene}, {Frame}, {Watch} NAME, {Turned}, {Focus}, {Quit}";

    /// <summary>The answer when there is nothing of that name (or no turn).</summary>
    public const string None = "none";

    /// <summary>Ends a list answer.</summary>
    public const string End = "end";

    public const string Ok = "ok";

    /// <summary>Starts the answer to a command that could not be carried out.</summary>
    public const string Error = "error";
}
