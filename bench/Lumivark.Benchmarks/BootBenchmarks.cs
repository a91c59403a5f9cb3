using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Lumivark.Benchmarks;

/// <summary>
/// The player's headless boot to its first frame as a whole process, against a process that loads
/// the engine, the framework and the YAML library and reads the same boot configuration. Both are
/// built with the solution; each boot gets a fresh data folder, as a first start on a device.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 20)]
public class BootBenchmarks
{
    private string m_player = "";
    private string m_baseline = "";
    private string m_package = "";
    private string m_dataRoot = "";
    private int m_run;

    [GlobalSetup]
    public void Setup()
    {
        var root = FindRepositoryRoot();
        var output = Path.Combine("bin", "Release", "net10.0");
        m_player = Path.Combine(root, "src", "Lumivark.Player", output, "Lumivark.Player");
        m_baseline = Path.Combine(root, "bench", "Lumivark.BootBaseline", output, "Lumivark.BootBaseline");
        m_package = Path.Combine(root, "src", "Lumivark.Player", output, "Package");
        m_dataRoot = Directory.CreateTempSubdirectory("lumivark-bench-boot-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dataRoot, true);

    [Benchmark(Baseline = true)]
    public void LoadAssembliesAndReadConfig() => Run(m_baseline, m_package);

    [Benchmark]
    public void PlayerHeadlessFirstFrame() =>
        Run(m_player, "--headless", "--frames", "1", "--data", Path.Combine(m_dataRoot, (m_run++).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " exited with " + process.ExitCode);
        }
    }

    private static string FindRepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Lumivark.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
