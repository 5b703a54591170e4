namespace Mirrix.Fuzz;

/// <summary>One reader under fuzzing. An input that makes it throw is a finding; what the real caller catches is caught inside.</summary>
internal interface IFuzzTarget
{
    string Name { get; }

    /// <summary>What came of the last input, for replaying findings.</summary>
    string Outcome { get; }

    void Run(ReadOnlySpan<byte> input);

    /// <summary>Valid inputs to start from, by file name.</summary>
    IEnumerable<(string Name, byte[] Input)> Seeds();
}
