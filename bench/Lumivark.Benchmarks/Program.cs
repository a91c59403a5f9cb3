/*
 * Sends "paired" and the arguments after it to PairedRounds, all else to BenchmarkDotNet's
 * switcher.
 */
using BenchmarkDotNet.Running;
using Lumivark.Benchmarks;

if (args.Length > 0 && args[0] == "paired")
{
    return PairedRounds.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
