using Mirrix.Fuzz;
using SharpFuzz;

// Mirrix.Fuzz TARGET                      run under afl-fuzz (one input from standard input otherwise)
// Mirrix.Fuzz TARGET --seeds DIR [JSON…]  write the target's seeds, and the JSON corpus files given, into DIR
// Mirrix.Fuzz TARGET --replay FILE…       run each file once and tell what came of it
IFuzzTarget[] targets = [new ClientTarget(), new BackendTarget(), new RegistrationTarget()];
var target = args.Length > 0 ? Array.Find(targets, t => t.Name == args[0]) : null;
if (target is null)
{
    Console.Error.WriteLine($"usage: Mirrix.Fuzz {string.Join('|', targets.Select(t => t.Name))} [--seeds DIR [JSON_FILE...] | --replay FILE...]");
    return 2;
}

switch (args.Length > 1 ? args[1] : null)
{
    case "--seeds" when args.Length > 2:
        Corpus.WriteSeeds(target, args[2], args[3..]);
        return 0;
    case "--replay":
        return Corpus.Replay(target, args[2..]);
    case null:
        var buffer = new MemoryStream();
        Fuzzer.Run(stream =>
        {
            buffer.SetLength(0);
            stream.CopyTo(buffer);
            target.Run(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        });
        return 0;
    default:
        Console.Error.WriteLine($"unknown option {args[1]}");
        return 2;
}
