using BenchmarkDotNet.Attributes;
using Lumivark.Core;
using Lumivark.Engine.Platform;

namespace Lumivark.Benchmarks;

/// <summary>One key-file write and read back: encrypt, write through a temporary file, read, decrypt.</summary>
[MemoryDiagnoser]
public class KeychainBenchmarks
{
    private string m_root = "";

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("lumivark-bench-keychain-").FullName;
        Folders.PersistentData = m_root;
        // A setting of this benchmark only.
        Keychain.Configure("BenchPw0011223344556", "BenchSalt99887766554");
        Keychain.SetValue("token", "warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Folders.Reset();
        Keychain.Configure(null, null);
        Directory.Delete(m_root, true);
    }

    [Benchmark]
    public string SetValueThenGetValue()
    {
        Keychain.SetValue("token", "session-3f9c2a7e-value");
        return Keychain.GetValue("token");
    }
}
