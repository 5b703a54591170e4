namespace Mirrix.Engine.Backend;

/// <summary>What the app does around each window frame (automation, scripted screenshots, frame limits, measurements).</summary>
public interface IFrameListener
{
    /// <summary>Between frames, before the frame's input is read; false closes the window.</summary>
    bool BeforeFrame(Runtime runtime);

    /// <summary>The frame is on screen.</summary>
    void AfterPresent(Runtime runtime);
}
