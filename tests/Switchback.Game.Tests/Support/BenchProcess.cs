using System.Diagnostics;

namespace Switchback.Game.Tests;

/// <summary>
/// The bench built beside the tests, started in a process of its own. Figures about the game's own
/// memory and allocation are taken there: the test host's threads build caches of their own, and
/// now and then charge a frame of play with bytes the game never asked for.
/// </summary>
static class BenchProcess
{
    /// <summary>Starts the bench with <paramref name="args"/>, its output and errors redirected.</summary>
    public static Process Start(params string[] args) => StartAssembly(BenchAssembly(), args);

    /// <summary>Runs the desktop game built beside the bench (the same build the bench plays) to its end within <paramref name="limit"/>.</summary>
    public static (int ExitCode, string Output, string Errors) RunGame(TimeSpan limit, params string[] args) =>
        Wait(StartAssembly(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(BenchAssembly())!, "switchback.dll"), args), limit, args);

    static Process StartAssembly(string assembly, string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"the bench did not start ({string.Join(' ', args)})");
    }

    /// <summary>Runs the bench to its end within <paramref name="limit"/>; its exit code and output.</summary>
    public static (int ExitCode, string Output, string Errors) Run(TimeSpan limit, params string[] args) => Wait(Start(args), limit, args);

    static (int ExitCode, string Output, string Errors) Wait(Process started, TimeSpan limit, string[] args)
    {
        using var process = started;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the bench took longer than {limit} ({string.Join(' ', args)})");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The bench built beside this test assembly, in the same configuration and framework.</summary>
    static string BenchAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Release";
        var root = here;
        while (root is not null && !File.Exists(System.IO.Path.Combine(root.FullName, "Switchback.slnx")))
        {
            root = root.Parent;
        }

        if (root is null)
        {
            throw new InvalidOperationException($"no Switchback.slnx above {AppContext.BaseDirectory}");
        }

        var bench = System.IO.Path.Combine(root.FullName, "bench", "Switchback.Bench", "bin", configuration, framework, "Switchback.Bench.dll");
        return File.Exists(bench) ? bench : throw new FileNotFoundException($"build the solution first: {bench} is missing", bench);
    }

    /// <summary>The dotnet host running the tests, so the bench runs on the same runtime.</summary>
    static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
