namespace Mirrix.Desktop;

/// <summary>The desktop game; <see cref="Startup"/> lists what starting it takes.</summary>
internal static class Program
{
    public static int Main(string[] args) => Startup.Run(args);
}
