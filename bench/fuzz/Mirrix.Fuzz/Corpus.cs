namespace Mirrix.Fuzz;

/// <summary>Seeds on disk, and replaying findings outside the fuzzer.</summary>
internal static class Corpus
{
    /// <summary>AFL++ slows down on large seeds; JSON corpus files past this are left out.</summary>
    private const int MaxSeedBytes = 4096;

    public static void WriteSeeds(IFuzzTarget target, string folder, IEnumerable<string> jsonFiles)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, input) in target.Seeds())
        {
            File.WriteAllBytes(Path.Combine(folder, name), input);
        }

        var index = 0;
        foreach (var file in jsonFiles.Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length > MaxSeedBytes)
            {
                continue;
            }

            // The client's first byte picks the operation: spread the corpus over all of them.
            byte[] input = target is ClientTarget ? [(byte)index, .. bytes] : bytes;
            File.WriteAllBytes(Path.Combine(folder, $"suite{index++:000}-{Path.GetFileName(file)}"), input);
        }
    }

    public static int Replay(IFuzzTarget target, IEnumerable<string> files)
    {
        var failures = 0;
        foreach (var file in files)
        {
            try
            {
                target.Run(File.ReadAllBytes(file));
                Console.WriteLine($"ok    {file}: {target.Outcome}");
            }
            catch (Exception e)
            {
                failures++;
                Console.WriteLine($"FAIL  {file}: {e.GetType().FullName}: {e.Message}");
                Console.WriteLine(e.StackTrace);
            }
        }

        return failures == 0 ? 0 : 1;
    }
}
