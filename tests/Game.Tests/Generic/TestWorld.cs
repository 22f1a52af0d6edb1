using System.Numerics;
using DigEngine;

namespace Game.Tests.Generic;

/// <summary>A headless game with a private data folder, and a hand on its pointer and keys.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "dig-generic-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        ErrorText = new StringWriter();
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDirectory, Seed = seed, ErrorWriter = ErrorText });
    }

    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    public StringWriter ErrorText { get; }
    public SavedVariables Vars => SavedVariables.Of(Runtime);

    /// <summary>Builds objects as a scene would: every component is created before any is activated.</summary>
    public T Build<T>(Func<T> build)
    {
        Runtime.Lifecycle.BeginBatch();
        try
        {
            return build();
        }
        finally
        {
            Runtime.Lifecycle.EndBatch();
        }
    }

    public void Frame() => Runtime.Frame();

    public void Frames(int n) => Runtime.RunFrames(n);

    /// <summary>One frame with the pointer pressed at (x, y), then one with it released.</summary>
    public void Tap(float x = 270, float y = 480)
    {
        Runtime.Input.SetPointer(new Vector2(x, y), true);
        Frame();
        Runtime.Input.SetPointer(new Vector2(x, y), false);
        Frame();
    }

    public void Pointer(float x, float y, bool held)
    {
        Runtime.Input.SetPointer(new Vector2(x, y), held);
    }

    /// <summary>One frame with the key pressed in it, then one with it released.</summary>
    public void PressKey(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Frame();
        Runtime.Input.SetKey(key, false);
        Frame();
    }

    public void Dispose()
    {
        if (Runtime.Current == Runtime) Runtime.Current = null;
        try
        {
            if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
