using System.Collections;
using System.Runtime;
using DigEngine;
using Xunit;

namespace Engine.Tests.Core;

public class PrejitTests
{
    private interface IStrike
    {
        int Strike(int hits);
    }

    private sealed class Pick : IStrike
    {
        public int Strike(int hits) => hits * 3 + 1;
    }

    // A routine as the game writes them: its MoveNext and Current implement IEnumerator.
    private static IEnumerator Waiting(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    [Fact]
    public void Interface_methods_and_routine_bodies_are_compiled_ahead_not_at_their_first_call()
    {
        var routineType = Waiting(1).GetType();
        Prejit.CompileType(typeof(Pick));
        Prejit.CompileType(routineType);

        IStrike pick = new Pick();
        var routine = Waiting(2);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int struck = pick.Strike(2);
        bool moved = routine.MoveNext();
        object? current = routine.Current;
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(7, struck);
        Assert.True(moved);
        Assert.Null(current);
        Assert.Equal(0, compiled);
    }
}
