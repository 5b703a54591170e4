using System.Globalization;

namespace Mirrix.Bench.Frame;

/// <summary>
/// The engine's share of a frame without any drawing: the same board stepped headless (scripts,
/// animations, the draw list built), render-thread CPU per step.
/// </summary>
internal static class UpdateRun
{
    private const int WarmUpFrames = 600;

    public static int Run(int difficulty, int frames)
    {
        using var game = HeadlessGame.AtMenu();
        game.PlaySet(0, difficulty);
        game.Host.Step(WarmUpFrames);
        var samples = new FrameSamples(frames);
        samples.Mark();
        while (!samples.Full)
        {
            game.Host.Step();
            samples.Mark();
        }

        Console.WriteLine(samples.Summary() + " cards=" + HeadlessGame.AllCards().Count.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
