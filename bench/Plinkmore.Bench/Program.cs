using System.Reflection;

namespace Plinkmore.Bench;

/// <summary>A benchmark prints its figures one per line as "name: value unit".</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "saver" or "server".</summary>
    string Name { get; }
    void Run(string[] args);
}

public static class Program
{
    // Usage: dotnet run -c Release --project bench/Plinkmore.Bench [-- NAME [args...]]
    // Without a name every benchmark runs in turn.
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length > 0 && args[0] is "-h" or "--help")
        {
            Console.WriteLine("benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
            return 0;
        }
        var chosen = args.Length == 0 ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; have: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        var rest = args.Length == 0 ? Array.Empty<string>() : args[1..];
        foreach (var b in chosen) b.Run(rest);
        return 0;
    }
}
