using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Lumivark.Benchmarks;

/// <summary>
/// Runs one benchmark class's baseline and its other benchmarks in turn, round after round, in one
/// process, and gives each one's time against the baseline's in the same round. On a shared machine
/// whose speed swings for seconds at a time, separate runs measure the two sides under different
/// conditions; within a round they share them. Each operation goes through one delegate call, on both
/// sides alike. Meant for operations well under a round's share of 20 ms, in classes without parameters
/// or per-iteration set-up. Usage: <c>paired ClassName [rounds]</c>.
/// </summary>
internal static class PairedRounds
{
    private const int c_defaultRounds = 60;
    private const int c_warmRounds = 5;
    private static readonly TimeSpan s_roundPart = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan s_warmUp = TimeSpan.FromSeconds(1);

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: paired ClassName [rounds]");
            return 2;
        }
        var type = typeof(PairedRounds).Assembly.GetTypes().SingleOrDefault(t => t.Name == args[0]);
        if (type == null)
        {
            Console.Error.WriteLine($"no benchmark class named {args[0]}");
            return 2;
        }
        var rounds = c_defaultRounds;
        if (args.Length > 1 && (!int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out rounds) || rounds < 1))
        {
            Console.Error.WriteLine($"rounds must be a whole number above 0, not {args[1]}");
            return 2;
        }
        // Each category has its own baseline, as BenchmarkDotNet groups them.
        var groups = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<BenchmarkAttribute>() != null && m.GetParameters().Length == 0)
            .GroupBy(m => m.GetCustomAttribute<BenchmarkCategoryAttribute>()?.Categories.FirstOrDefault() ?? "")
            .Select(g => g.OrderByDescending(m => m.GetCustomAttribute<BenchmarkAttribute>()!.Baseline).ToList())
            .ToList();
        if (groups.Count == 0 || groups.Any(g => g.Count < 2 || !g[0].GetCustomAttribute<BenchmarkAttribute>()!.Baseline))
        {
            Console.Error.WriteLine($"{type.Name} needs a baseline and at least one other benchmark in each category");
            return 2;
        }
        if (type.GetMethods().Any(m => m.GetCustomAttribute<IterationSetupAttribute>() != null || m.GetCustomAttribute<IterationCleanupAttribute>() != null)
            || type.GetMembers().Any(m => m.GetCustomAttribute<ParamsAttribute>() != null))
        {
            Console.Error.WriteLine($"{type.Name} has parameters or per-iteration set-up, which only BenchmarkDotNet runs");
            return 2;
        }
        var methods = groups.SelectMany(g => g).ToList();
        var baselineOf = groups.SelectMany(g => g.Select(_ => methods.IndexOf(g[0]))).ToList();

        var target = Activator.CreateInstance(type)!;
        Invoke<GlobalSetupAttribute>(type, target);
        try
        {
            var loops = methods.Select(m => Loop(target, m)).ToList();
            // Until the methods run as optimised code, counts taken from them would be far too small.
            foreach (var loop in loops)
            {
                RunFor(loop, s_warmUp);
            }
            var counts = loops.Select(Calibrate).ToList();
            var times = methods.Select(_ => new List<double>()).ToList();
            var ratios = methods.Select(_ => new List<double>()).ToList();
            for (var r = 0; r < c_warmRounds + rounds; r++)
            {
                var round = new double[methods.Count];
                for (var i = 0; i < methods.Count; i++)
                {
                    round[i] = Time(loops[i], counts[i]);
                }
                if (r < c_warmRounds)
                {
                    continue;
                }
                for (var i = 0; i < methods.Count; i++)
                {
                    times[i].Add(round[i]);
                    ratios[i].Add(round[i] / round[baselineOf[i]]);
                }
            }
            Console.WriteLine($"{type.Name}: {rounds} rounds, each method about {s_roundPart.TotalMilliseconds:F0} ms a round");
            Console.WriteLine($"{"method",-40} {"median ns",12} {"min ns",12} {"ratio median",13} {"ratio of mins",14}");
            for (var i = 0; i < methods.Count; i++)
            {
                var name = methods[i].GetCustomAttribute<BenchmarkCategoryAttribute>() is { } c ? $"{c.Categories[0]}: {methods[i].Name}" : methods[i].Name;
                Console.WriteLine($"{name,-40} {Median(times[i]),12:F1} {times[i].Min(),12:F1} {Median(ratios[i]),13:F2} {times[i].Min() / times[baselineOf[i]].Min(),14:F2}");
            }
        }
        finally
        {
            Invoke<GlobalCleanupAttribute>(type, target);
        }
        return 0;
    }

    private static void Invoke<TAttribute>(Type type, object target) where TAttribute : Attribute
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.GetCustomAttribute<TAttribute>() != null))
        {
            m.Invoke(target, null);
        }
    }

    // One delegate call per operation, on both sides alike.
    private static Action<int> Loop(object target, MethodInfo method)
    {
        if (method.ReturnType == typeof(void))
        {
            var call = method.CreateDelegate<Action>(target);
            return n =>
            {
                for (var i = 0; i < n; i++)
                {
                    call();
                }
            };
        }
        var returning = typeof(PairedRounds).GetMethod(nameof(LoopReturning), BindingFlags.NonPublic | BindingFlags.Static)!;
        return (Action<int>)returning.MakeGenericMethod(method.ReturnType).Invoke(null, [target, method])!;
    }

    private static Action<int> LoopReturning<TResult>(object target, MethodInfo method)
    {
        var call = method.CreateDelegate<Func<TResult>>(target);
        return n =>
        {
            var last = default(TResult);
            for (var i = 0; i < n; i++)
            {
                last = call();
            }
            GC.KeepAlive(last);
        };
    }

    // Operations per round for the method to take about one round part.
    private static int Calibrate(Action<int> loop) => RunFor(loop, s_roundPart);

    // Runs the loop with doubling counts until one run takes the given time; returns that count.
    private static int RunFor(Action<int> loop, TimeSpan span)
    {
        var n = 1;
        while (true)
        {
            var watch = Stopwatch.StartNew();
            loop(n);
            if (watch.Elapsed >= span || n >= int.MaxValue / 2)
            {
                return n;
            }
            n *= 2;
        }
    }

    private static double Time(Action<int> loop, int n)
    {
        var watch = Stopwatch.StartNew();
        loop(n);
        return watch.Elapsed.TotalNanoseconds / n;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
