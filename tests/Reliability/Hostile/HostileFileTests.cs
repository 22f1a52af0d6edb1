/*
 * Runs generated hostile save files through a HostileFileRunner and asserts on the report it
 * returns. The short test takes a sample of each kind, and the long one takes all generated cases
 * after checking that each kind has enough. Both end in RunAndAssert, which owns and disposes the
 * runner. A third test compares two generator calls made with one seed.
 */
using Reliability.Support;
using Xunit.Abstractions;

namespace Reliability.Hostile;

/// <summary>Damaged and foreign files of every kind, fed to the loaders and the save dump.</summary>
public class HostileFileTests(ITestOutputHelper output)
{
    public const int Seed = 20_240_611;

    [Fact]
    public void A_sample_of_hostile_files_is_refused_set_aside_or_read_whole()
    {
        var cases = HostileFiles.Sample(Seed, perKind: 40);
        Assert.True(cases.Count >= 300, $"only {cases.Count} cases");
        RunAndAssert(cases);
    }

    [LongFact]
    public void Every_hostile_file_is_refused_set_aside_or_read_whole()
    {
        var cases = HostileFiles.All(Seed, perKind: 1000);
        foreach (var kind in SaveKinds.All)
            Assert.True(cases.Count(c => c.Kind == kind) >= 1000, $"fewer than 1000 cases of {kind.Name}");
        RunAndAssert(cases);
    }

    [Fact]
    public void The_generator_is_seeded()
    {
        var a = HostileFiles.For(SaveKinds.Main, 7, 300);
        var b = HostileFiles.For(SaveKinds.Main, 7, 300);
        Assert.Equal(a.Count, b.Count);
        Assert.All(a.Zip(b), p => Assert.Equal(p.First.Bytes, p.Second.Bytes));
    }

    private void RunAndAssert(List<HostileCase> cases)
    {
        using var runner = new HostileFileRunner();
        var report = runner.Run(cases);
        output.WriteLine(report.ToString());
        Assert.True(report.Failures.Count == 0, string.Join(Environment.NewLine, report.Failures.Take(30)));
        Assert.Equal(cases.Count, report.Cases);
        // A run where everything is refused, or everything accepted, fails here even with no
        // listed failures.
        Assert.True(report.Refused > 0 && report.Accepted > 0);
    }
}
