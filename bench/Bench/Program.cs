using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Runs the logic benchmarks (BenchmarkDotNet); pass a filter such as
/// <c>--filter *Save*</c>, or <c>--job short</c> for a quick look.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
