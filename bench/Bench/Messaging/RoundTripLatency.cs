/*
 * Runs the messaging benchmarks by hand, without BenchmarkDotNet, and prints the results as a
 * Markdown table. Three instances are set up, warmed, and then timed one operation at a time. Each
 * kind collects its samples and totals over the rounds, and Percentile reduces the samples to the
 * printed figures. The one-way bursts follow, and the finally block takes all three setups down.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bench.Messaging;

/// <summary>
/// Per-operation figures of the messaging benchmarks in one process: the median and 99th percentile of single
/// round trips (facade, bare engines, plain echo), interleaved in rounds so that load on a shared machine hits
/// all three alike, the bytes allocated and the processor time used per round trip by the whole process (router
/// included, spinning threads too), and one-way envelopes a second with their processor time. Run: dotnet run -c Release --project bench/Bench -- --messaging-latency [round trips]
/// </summary>
public static class RoundTripLatency
{
    private const int Rounds = 10;

    public static void Run(int roundTrips)
    {
        // 50000 round trips give 5000 per round. A request for 500 is raised from 50 to 100 per
        // round, so 1000 are run.
        var perRound = Math.Max(100, roundTrips / Rounds);
        // One instance per level, because the facade and engine setups fill the same router and id
        // fields.
        var facade = new MessagingBenchmarks();
        var engines = new MessagingBenchmarks();
        var echo = new MessagingBenchmarks();
        facade.SetupFacade();
        engines.SetupEngines();
        echo.SetupEcho();
        try
        {
            // The totals are one-element arrays because the loops below unpack each tuple into
            // copies. Adding to a plain number there would be lost.
            var kinds = new (string Name, Action Op, List<double> Samples, long[] Allocated, TimeSpan[] Cpu)[]
            {
                ("echo round trip", echo.EchoRoundTrip, new List<double>(), [0], [TimeSpan.Zero]),
                ("facade round trip", () => facade.FacadeRoundTrip(), new List<double>(), [0], [TimeSpan.Zero]),
                ("engine round trip", engines.EngineRoundTrip, new List<double>(), [0], [TimeSpan.Zero]),
            };
            // Warm-up, with no samples taken, so that JIT compilation and first-use costs stay out
            // of the percentiles.
            foreach (var (_, op, _, _, _) in kinds)
                for (int i = 0; i < 2000; i++)
                    op();

            for (int round = 0; round < Rounds; round++)
            {
                foreach (var (_, op, samples, allocated, cpu) in kinds)
                {
                    // Read once around the whole batch and not per operation, so these calls do
                    // not fall inside a timed sample.
                    long bytes = GC.GetTotalAllocatedBytes(precise: true);
                    var used = ProcessorTime();
                    for (int i = 0; i < perRound; i++)
                    {
                        long start = Stopwatch.GetTimestamp();
                        op();
                        samples.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                    }
                    allocated[0] += GC.GetTotalAllocatedBytes(precise: true) - bytes;
                    cpu[0] += ProcessorTime() - used;
                }
            }

            // Relies on the echo being the first entry of kinds, as the other medians are divided
            // by it.
            var echoMedian = Percentile(kinds[0].Samples, 50);
            Console.WriteLine("| measure | median | 99th percentile | ratio of medians to the echo | allocated per op (whole process) | processor time per op (whole process) |");
            Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
            foreach (var (name, _, samples, allocated, cpu) in kinds)
            {
                var median = Percentile(samples, 50);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0.0} µs | {2:0.0} µs | {3:0.00}x | {4:0} B | {5:0.0} µs |",
                    name, median, Percentile(samples, 99), median / echoMedian, (double)allocated[0] / samples.Count, cpu[0].TotalMicroseconds / samples.Count));
            }

            // One unrecorded burst each as warm-up.
            facade.FacadeOneWay();
            echo.EchoOneWay();
            var oneWay = new List<double>();
            var echoOneWay = new List<double>();
            var oneWayCpu = TimeSpan.Zero;
            for (int round = 0; round < 5; round++)
            {
                // Processor time is taken around the facade burst alone. The sum covers five
                // bursts, so it is divided by 100000 envelopes.
                var used = ProcessorTime();
                oneWay.Add(PerSecond(facade.FacadeOneWay));
                oneWayCpu += ProcessorTime() - used;
                echoOneWay.Add(PerSecond(echo.EchoOneWay));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| facade one-way | {0:#,0} envelopes a second (median of 5 bursts of {1:#,0}) | | {2:0%} of the echo's {3:#,0} | | {4:0.0} µs |",
                Percentile(oneWay, 50), MessagingBenchmarks.Burst, Percentile(oneWay, 50) / Percentile(echoOneWay, 50), Percentile(echoOneWay, 50),
                oneWayCpu.TotalMicroseconds / (5.0 * MessagingBenchmarks.Burst)));
        }
        finally
        {
            facade.CleanupFacade();
            engines.CleanupEngines();
            echo.CleanupEcho();
        }
    }

    /// <summary>
    /// Sums the time of all threads in the process, so it can grow faster than the clock on several
    /// cores.
    /// </summary>
    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    private static double PerSecond(Action burst)
    {
        long start = Stopwatch.GetTimestamp();
        burst();
        return MessagingBenchmarks.Burst / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 5 samples the median is ceil(2.5) - 1 = index 2,
    /// the third smallest. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> samples, int percent)
    {
        var sorted = samples.Order().ToList();
        var index = (int)Math.Ceiling(percent / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}

