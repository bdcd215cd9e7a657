/*
 * Chooses the run mode from the first argument. The modes named here take optional values by
 * position and return before BenchmarkDotNet sees the arguments, while anything else goes to its
 * switcher unchanged.
 */
using BenchmarkDotNet.Running;
using Bench.Messaging;

if (args.Length > 0 && args[0] == "--messaging-latency")
{
    RoundTripLatency.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 50000);
    return 0;
}

if (args.Length > 0 && args[0] == "--frame-profile")
{
    Bench.Screens.FrameProfile.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600, args.Length > 2 ? args[2] : null);
    return 0;
}

if (args.Length > 0 && args[0] == "--startup")
{
    Bench.Screens.StartupMeasure.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5, args.Length > 2 ? args[2] : null);
    return 0;
}

// Parsed with the invariant culture, so "0.5" means a half under any system locale.
if (args.Length > 0 && args[0] == "--game-soak")
    return Bench.Trivia.GameSoak.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
