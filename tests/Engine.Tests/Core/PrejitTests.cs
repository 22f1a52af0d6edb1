/*
 * Checks that after Prejit.CompileType the first calls leave the JIT nothing to compile. Each test
 * prepares its types, reads the JIT's count of compiled methods, makes the calls, and reads the
 * count again before asserting. The calls between the two reads must stay bare, since a method
 * compiled there for another reason would raise the difference above zero.
 */
using System.Collections;
using System.Runtime;
using System.Runtime.CompilerServices;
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
        // The compiler generates the routine's class, so its type is taken from an instance;
        // creating one runs none of the body.
        var routineType = Waiting(1).GetType();
        Prejit.CompileType(typeof(Pick));
        Prejit.CompileType(routineType);

        IStrike pick = new Pick();
        var routine = Waiting(2);
        // Counting this thread alone keeps out methods compiled by tests running in parallel.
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

    private readonly record struct Cell(int X, int Y);

    private sealed class Shelf<T>
    {
        private T last = default!;

        // Swap only calls a step of its own type, as a list's Add calls its growing step.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public T Swap(T value) => Keep(value);

        /// <summary>
        /// Not inlined, so Keep needs compiling separately from Swap and would show in the count if
        /// missed.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private T Keep(T value)
        {
            var old = last;
            last = value;
            return old;
        }
    }

    private static class Placing
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static T Pick<T>(T first, T second, bool takeSecond) => takeSecond ? second : first;

        // Calls a method of a generic type and a generic method, both over a struct of its own.
        public static int Place(Shelf<Cell> shelf, int x)
        {
            // With x = 3 this picks Cell(3, 2); the new shelf hands back a default Cell, so the
            // result is 0 + 2 = 2.
            var cell = Pick(new Cell(x, 1), new Cell(x, 2), x > 0);
            return shelf.Swap(cell).Y + cell.Y;
        }
    }

    [Fact]
    public void Generic_methods_called_with_known_type_arguments_are_compiled_with_their_caller_and_their_own_steps()
    {
        var shelf = new Shelf<Cell>();
        Prejit.CompileType(typeof(Cell));
        // Shelf<Cell> is never passed in: Swap and Keep have to be found through the calls in
        // Place.
        Prejit.CompileType(typeof(Placing));

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int placed = Placing.Place(shelf, 3);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(2, placed);
        Assert.Equal(0, compiled);
    }
}
