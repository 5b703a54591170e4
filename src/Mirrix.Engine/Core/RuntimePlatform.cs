namespace Mirrix.Engine;

/// <summary>What the program runs as; tests may set it to try other platforms' branches.</summary>
public enum RuntimePlatform
{
    WebGLPlayer,
    Android,
    IPhonePlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
}
