namespace Mirrix.Engine.Window;

/// <summary>What the app does around each window frame (automation, scripted screenshots, frame limits, measurements).</summary>
public interface IFrameListener
{
    /// <summary>Between frames, before the frame's input is read; false closes the window.</summary>
    bool BeforeFrame(Runtime runtime);

    /// <summary>
    /// The frame is drawn and about to be presented: the run's state is the one on screen next. Called
    /// right before raylib's end of frame, which swaps the buffers, then waits out the frame's pacing,
    /// then reads the input for the next frame.
    /// </summary>
    void BeforePresent(Runtime runtime)
    {
    }

    /// <summary>
    /// The frame is on screen (after the pacing wait and the input poll that follow the swap). A frame
    /// found unchanged is not presented, and neither this nor <see cref="BeforePresent"/> hears of it;
    /// <see cref="BeforeFrame"/> hears every frame.
    /// </summary>
    void AfterPresent(Runtime runtime);
}
