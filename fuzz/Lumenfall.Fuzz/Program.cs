using Lumenfall.Engine;
using SharpFuzz;

namespace Lumenfall.Fuzz;

/// <summary>
/// "TARGET" runs one target under afl-fuzz (SharpFuzz's fork server); "replay TARGET FILE..." runs files through a
/// target once each and reports the ones that crash; "seeds DIR" writes a small valid input of each target.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "seeds") return Seeds.Write(args[1]);
        if (args.Length >= 3 && args[0] == "replay" && FuzzTargets.All.TryGetValue(args[1], out var replayed)) return Replay(replayed, args[2..]);
        if (args.Length == 1 && FuzzTargets.All.TryGetValue(args[0], out var target))
        {
            // Instrumented code runs only inside the runner, which sets up afl's shared memory first.
            Fuzzer.OutOfProcess.Run(stream =>
            {
                // The readers' log lines are no finding; the fuzzer only hears about exceptions.
                Log.MinimumLevel = LogLevel.Error;
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                target(copy.ToArray());
            });
            return 0;
        }
        Console.Error.WriteLine($"usage: Lumenfall.Fuzz TARGET | replay TARGET FILE... | seeds DIR   (targets: {string.Join(", ", FuzzTargets.All.Keys)})");
        return 2;
    }

    private static int Replay(Action<byte[]> target, string[] files)
    {
        var crashes = 0;
        foreach (var file in files)
        {
            try
            {
                target(File.ReadAllBytes(file));
            }
            catch (Exception ex)
            {
                crashes++;
                Console.WriteLine($"{file}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        Console.WriteLine($"{files.Length - crashes} passed, {crashes} failed");
        return crashes == 0 ? 0 : 1;
    }
}
