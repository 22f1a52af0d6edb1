namespace Reliability.Support;

/// <summary>
/// A test of the full reliability run (minutes of work): it runs only when the environment
/// variable DIGGAME_RELIABILITY is 1, as <c>scripts/reliability</c> sets it, and is skipped
/// otherwise so that a plain <c>dotnet test</c> stays fast.
/// </summary>
public sealed class LongFactAttribute : FactAttribute
{
    public const string Variable = "DIGGAME_RELIABILITY";

    public LongFactAttribute()
    {
        if (!Enabled) Skip = $"long reliability run: set {Variable}=1 (scripts/reliability does)";
    }

    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";
}
