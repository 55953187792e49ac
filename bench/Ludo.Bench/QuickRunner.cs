/*
 * Finds benchmark methods by reflection and times them in this process. Run turns the options into
 * a name pattern and call counts, collects the matching methods, and passes each one with each
 * parameter combination to RunOne, which prints one row. The order inside RunOne matters:
 * parameters are set before the setup methods run, since setup may build its scene from them, and
 * the warm-up ends before the counters are read. Every row gets a new instance, so fields left
 * over from one case do not reach the next.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;

namespace Ludo.Bench;

/// <summary>
/// A small harness for the same benchmark classes: [Params] combinations, [GlobalSetup]/[GlobalCleanup], then each
/// [Benchmark] method warmed up and called many times, each call timed alone with the high-resolution timer and
/// the thread's allocated bytes read around the whole measured run.
/// Options: --filter GLOB (on Class.Method, '*' and '?'), --warmup N, --calls N.
/// </summary>
internal static class QuickRunner
{
    public static int Run(Assembly assembly, string[] args)
    {
        string filter = BenchArgs.Option(args, "--filter") ?? "*";
        int warmup = int.Parse(BenchArgs.Option(args, "--warmup") ?? "20000");
        int calls = int.Parse(BenchArgs.Option(args, "--calls") ?? "30000");
        // Escaping first makes dots literal, and it also puts a backslash before '*' and '?',
        // which is why the replacements look for the escaped forms. "*Scene*" becomes
        // "^.*Scene.*$".
        var pattern = new Regex("^" + Regex.Escape(filter).Replace("\\*", ".*").Replace("\\?", ".") + "$", RegexOptions.IgnoreCase);

        // IsPublic is false for nested types, so a benchmark class must be public and top-level to
        // be found.
        var cases = assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract)
            .SelectMany(t => t.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() != null).Select(m => (t, m)))
            .Where(c => pattern.IsMatch($"{c.t.Name}.{c.m.Name}") || pattern.IsMatch($"{c.t.FullName}.{c.m.Name}"))
            .ToList();
        if (cases.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark matches '{filter}'.");
            return 1;
        }

        Console.WriteLine($"{"case",-58} {"mean ns",10} {"median ns",10} {"p95 ns",10} {"p99 ns",10} {"bytes/call",11} {"gen0",6}");
        foreach (var (type, method) in cases)
            foreach (var setting in ParamCombinations(type))
                RunOne(type, method, setting, warmup, calls);
        return 0;
    }

    private static void RunOne(Type type, MethodInfo method, IReadOnlyList<(MemberInfo Member, object? Value)> setting, int warmup, int calls)
    {
        var instance = Activator.CreateInstance(type)!;
        foreach (var (member, value) in setting)
        {
            if (member is PropertyInfo p) p.SetValue(instance, value);
            else ((FieldInfo)member).SetValue(instance, value);
        }
        Invoke<GlobalSetupAttribute>(type, instance);
        // A bound delegate keeps the cost of a reflection call out of the samples. It fits a void
        // method without parameters; any other signature throws here.
        var call = (Action)Delegate.CreateDelegate(typeof(Action), instance, method);
        try
        {
            for (int i = 0; i < warmup; i++) call();
            // Allocated before the byte counter is read, so the array is not charged to the
            // benchmark.
            var samples = new long[calls];
            int gen0 = GC.CollectionCount(0);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < calls; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                call();
                samples[i] = Stopwatch.GetTimestamp() - t0;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            gen0 = GC.CollectionCount(0) - gen0;
            Array.Sort(samples);
            double nsPerTick = 1e9 / Stopwatch.Frequency;
            double mean = samples.Average() * nsPerTick;
            double median = samples[calls / 2] * nsPerTick;
            // Index into the sorted samples: 30000 calls give 28500. At least one call is needed,
            // because Average above throws on an empty array.
            double p95 = samples[(int)(calls * 0.95)] * nsPerTick;
            double p99 = samples[(int)(calls * 0.99)] * nsPerTick;
            string name = $"{type.Name}.{method.Name}" + (setting.Count == 0 ? "" : $"({string.Join(", ", setting.Select(s => $"{s.Member.Name}={s.Value}"))})");
            Console.WriteLine($"{name,-58} {mean,10:F0} {median,10:F0} {p95,10:F0} {p99,10:F0} {(double)bytes / calls,11:F1} {gen0,6}");
        }
        finally
        {
            Invoke<GlobalCleanupAttribute>(type, instance);
        }
    }

    private static void Invoke<TAttribute>(Type type, object instance) where TAttribute : Attribute
    {
        foreach (var m in type.GetMethods().Where(m => m.GetCustomAttribute<TAttribute>() != null)) m.Invoke(instance, null);
    }

    private static List<List<(MemberInfo, object?)>> ParamCombinations(Type type)
    {
        // Starting from one empty combination lets a class without parameters still run once. Each
        // parameter then multiplies the list: three parameters of two values each give 2, 4, then
        // 8 combinations.
        var result = new List<List<(MemberInfo, object?)>> { new() };
        foreach (var member in type.GetMembers().Where(m => m is FieldInfo or PropertyInfo))
        {
            object?[]? values = member.GetCustomAttribute<ParamsAttribute>()?.Values;
            if (member.GetCustomAttribute<ParamsAllValuesAttribute>() != null)
            {
                var kind = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
                // Enum.GetValues throws for a type that is not an enum, so the two bool values are
                // written out.
                values = kind == typeof(bool) ? new object?[] { false, true } : Enum.GetValues(kind).Cast<object?>().ToArray();
            }
            if (values == null) continue;
            result = result.SelectMany(r => values.Select(v => new List<(MemberInfo, object?)>(r) { (member, v) })).ToList();
        }
        return result;
    }
}
