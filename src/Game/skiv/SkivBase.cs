using DigEngine;

namespace Tavrin.Skiv;

/// <summary>A handler of a saved variable's change: no arguments, no result.</summary>
public delegate void OnVSkivChangeDelegate();

/// <summary>
/// A named, typed value shared by every component that refers to it, with a default, a
/// change notification and a save file of its own ("/Skiv/" + Id + ".sav" in the data
/// directory). Setting a value notifies and never saves; saving is explicit. A plain
/// content object, not a scene component: it lives for the whole run.
/// </summary>
public abstract class SkivBase
{
    // Replaced, never changed in place, on every add and remove: a notification walks the
    // array it started with, so handlers added or removed by a handler count from the next.
    private OnVSkivChangeDelegate[] OnSkivChange = [];

    /// <param name="id">Names the save file; refused when it could reach outside the save folder.</param>
    protected SkivBase(string id)
    {
        ValidateId(id);
        Id = id;
    }

    /// <summary>Identifier of the variable and name of its save file. Never changes.</summary>
    public string Id { get; }

    // --- virtual operations, in this order ---

    public abstract override string ToString();

    public abstract void Init();

    public abstract void ResetDefaultValue();

    public abstract void SaveValue();

    public abstract void LoadValue();

    /// <summary>Calls every handler in the order they were added; nothing when there is none.</summary>
    public virtual void OnValueChange()
    {
        var handlers = OnSkivChange;
        for (int i = 0; i < handlers.Length; i++) handlers[i]();
    }

    /// <summary>Adds a handler; adding it twice makes it run twice.</summary>
    public virtual void AddEvent(OnVSkivChangeDelegate handler)
    {
        if (handler == null) return;
        var next = new OnVSkivChangeDelegate[OnSkivChange.Length + 1];
        OnSkivChange.CopyTo(next, 0);
        next[^1] = handler;
        OnSkivChange = next;
    }

    /// <summary>Removes the most recent handler equal to this one (same receiver and
    /// operation); does nothing when none was added.</summary>
    public virtual void RemoveEvent(OnVSkivChangeDelegate handler)
    {
        if (handler == null) return;
        var handlers = OnSkivChange;
        for (int i = handlers.Length - 1; i >= 0; i--)
        {
            if (!handlers[i].Equals(handler)) continue;
            var next = new OnVSkivChangeDelegate[handlers.Length - 1];
            Array.Copy(handlers, 0, next, 0, i);
            Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
            OnSkivChange = next;
            return;
        }
    }

    /// <summary>The number of handlers subscribed now.</summary>
    public int HandlerCount => OnSkivChange.Length;

    /// <summary>Makes sure the save folder exists (it is gone after a reset).</summary>
    protected void ControlForSaveBaseFolder()
    {
        try
        {
            Directory.CreateDirectory(SkivBrain.SkivSaveFolderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save or load that follows reports nothing either; the value stays in memory.
        }
    }

    /// <summary>Serves the content tools only; does nothing in the game.</summary>
    public void ControlForRightAssetPath()
    {
    }

    /// <summary>The variable's save file.</summary>
    public string SaveFilePath
    {
        get
        {
            // Built once per data directory: the wallet and the depth ask for it after every
            // broken fragment.
            string data = CurrentStorage.DataDirectory;
            if (!ReferenceEquals(data, savePathData))
            {
                savePath = SkivBrain.SkivSaveFolderPath + Id + ".sav";
                savePathData = data;
            }
            return savePath!;
        }
    }

    private string? savePathData;
    private string? savePath;

    /// <summary>
    /// Refuses identifiers that would not name a plain file inside the save folder: empty
    /// ones, "." and "..", and any with a path separator or a character that file names
    /// cannot hold on some platform.
    /// </summary>
    public static void ValidateId(string? id)
    {
        if (string.IsNullOrWhiteSpace(id))
            throw new ArgumentException("A saved variable needs a non-empty Id: it names the variable's save file.", nameof(id));
        if (id == "." || id == "..")
            throw new ArgumentException($"The saved variable Id \"{id}\" would name a folder, not a save file.", nameof(id));
        foreach (char c in id)
        {
            if (c == '/' || c == '\\' || c < ' ' || Array.IndexOf(ForbiddenChars, c) >= 0 || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0)
                throw new ArgumentException($"The saved variable Id \"{id}\" holds the character '{(c < ' ' ? $"\\u{(int)c:x4}" : c.ToString())}', which a save file name cannot hold.", nameof(id));
        }
    }

    private static readonly char[] ForbiddenChars = ['<', '>', ':', '"', '|', '?', '*'];

    /// <summary>The storage of the running game.</summary>
    internal static Storage CurrentStorage =>
        (Runtime.Current ?? throw new InvalidOperationException("Saved variables need a running game (Runtime.Current is not set).")).Storage;
}
