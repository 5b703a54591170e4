namespace Mirrix.Engine;

/// <summary>The program's window as the game may steer it: fullscreen, and ending the program.</summary>
public interface IAppWindow
{
    /// <summary>Whether the window covers its screen; a change takes effect between frames.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Ends the program after the frame in progress, as closing the window does.</summary>
    void Quit();
}
