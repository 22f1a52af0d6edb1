using DigEngine;

namespace Engine.Tests;

/// <summary>The runtime the engine tests play on: seeded, on a scripted wall clock, with
/// reported errors counted rather than printed.</summary>
internal static class TestRuntime
{
    public static Runtime New() =>
        new(new RuntimeOptions { Seed = 1, WallClock = new ScriptedWallClock(), ErrorWriter = TextWriter.Null });
}
