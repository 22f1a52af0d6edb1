using Raylib_cs;

namespace DigDesktop;

/// <summary>
/// A render texture that pre-drawn pieces of the interface are packed into (see <see
/// cref="ShelfPacker"/>). When it is full, the row used longest ago that takes the new
/// piece is emptied (<see cref="RowEmptied"/>: its owners forget what was on it) and its
/// pixels are cleared before anything new is drawn (<see cref="ClearEmptiedRows"/>), so a
/// full texture costs a strip of clearing instead of every label drawn again. Only when
/// every fitting row is in use in the frame is the whole texture cleared (and made larger
/// if that happened shortly before) and its <see cref="Generation"/> moves on: whatever was
/// placed before is gone, and its owners forget it. That happens at most once a frame.
/// </summary>
internal sealed class ShelfTexture : IDisposable
{
    /// <summary>Frames within which a second clear makes the texture larger.</summary>
    private const int GrowWithin = 600;

    private readonly ShelfPacker packer = new(1);
    private readonly int maxSize;
    private RenderTexture2D target;
    private long frame, lastClearFrame = long.MinValue / 2;
    private bool clearedThisFrame;
    // Rows emptied whose pixels are still to be cleared: where they start, and their heights.
    private readonly List<(int y, int height)> toClear = new();

    public ShelfTexture(int size, int maxSize)
    {
        this.maxSize = Math.Max(size, maxSize);
        Create(size);
    }

    /// <summary>Raised when the texture was cleared: everything placed in it is gone.</summary>
    public event Action? Cleared;

    /// <summary>Raised when a row was emptied to make room: every piece placed on it (the
    /// row's number given) is gone.</summary>
    public event Action<int>? RowEmptied;

    /// <summary>Rows emptied to make room so far.</summary>
    public long RowsEmptied { get; private set; }

    public Texture2D Texture => target.Texture;

    public RenderTexture2D Target => target;

    /// <summary>False when the driver gave no render texture: nothing can be pre-drawn.</summary>
    public bool Valid { get; private set; }

    /// <summary>Side in pixels.</summary>
    public int Size { get; private set; }

    /// <summary>Moves on at every clear.</summary>
    public int Generation { get; private set; }

    /// <summary>Times it was cleared because it was full.</summary>
    public int Clears { get; private set; }

    /// <summary>True once something was drawn into the texture (or it was cleared) since
    /// the last <see cref="Flushed"/>: that drawing may still wait in the driver's queue.</summary>
    public bool Unflushed { get; private set; }

    /// <summary>Notes that pieces were drawn into the texture.</summary>
    public void MarkDrawn() => Unflushed = true;

    /// <summary>Notes that everything drawn into it so far was handed to the driver.</summary>
    public void Flushed() => Unflushed = false;

    public void BeginFrame()
    {
        frame++;
        clearedThisFrame = false;
    }

    /// <summary>Finds room for a <paramref name="w"/> × <paramref name="h"/> piece on row
    /// <paramref name="row"/>, emptying the row used longest ago when the texture is full, or
    /// clearing the whole texture if every row that would take it is in use this frame and
    /// it was not cleared this frame yet.</summary>
    public bool TryPlace(int w, int h, out int x, out int y, out int row)
    {
        row = -1;
        if (!Valid || w <= 0 || h <= 0 || w > maxSize || h > maxSize)
        {
            x = y = 0;
            return false;
        }
        if (packer.TryPlace(w, h, frame, out x, out y, out row)) return true;
        // Only bookkeeping here (it may run off the drawing thread): the row's pixels are
        // cleared before the frame's new pieces are drawn.
        if (packer.TryEmptyRow(w, h, frame, out int emptied))
        {
            RowsEmptied++;
            toClear.Add(packer.Row(emptied));
            RowEmptied?.Invoke(emptied);
            if (packer.TryPlace(w, h, frame, out x, out y, out row)) return true;
        }
        if (clearedThisFrame) return false;
        // Clearing draws into the texture: only the drawing thread may.
        if (UiRenderer.OffDrawingThread) throw new DrawingThreadOnlyException();
        Clear(frame - lastClearFrame < GrowWithin && Size < maxSize ? Size * 2 : Size);
        return packer.TryPlace(w, h, frame, out x, out y, out row);
    }

    /// <summary>Notes that the piece on <paramref name="row"/> is used this frame: its row
    /// is not emptied before the next frame.</summary>
    public void Touch(int row) => packer.Touch(row, frame);

    /// <summary>Clears the pixels of the rows emptied since the last call. Call it on the
    /// drawing thread before anything new is drawn into the texture, outside any scissor
    /// or texture mode.</summary>
    public void ClearEmptiedRows()
    {
        if (toClear.Count == 0) return;
        if (Valid)
        {
            Raylib.BeginTextureMode(target);
            Rlgl.EnableScissorTest();
            foreach (var (y, height) in toClear)
            {
                // Scissor rectangles are in GL rows, bottom-up.
                Rlgl.Scissor(0, Size - y - height, Size, height);
                Rlgl.ClearColor(0, 0, 0, 0);
                Rlgl.ClearScreenBuffers();
            }
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
            Unflushed = true;
        }
        toClear.Clear();
    }

    /// <summary>The source rectangle that draws the piece at (x, y) upright (render
    /// textures are stored bottom-up).</summary>
    public Rectangle Source(int x, int y, int w, int h) => new(x, Size - y - h, w, -h);

    private void Clear(int newSize)
    {
        Clears++;
        lastClearFrame = frame;
        clearedThisFrame = true;
        if (newSize != Size)
        {
            Raylib.UnloadRenderTexture(target);
            Create(newSize);
        }
        else
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.EndTextureMode();
        }
        packer.Reset(Size);
        toClear.Clear();
        Unflushed = true;
        Generation++;
        Cleared?.Invoke();
    }

    private void Create(int size)
    {
        Size = size;
        packer.Reset(size);
        target = Raylib.LoadRenderTexture(size, size);
        Valid = Raylib.IsRenderTextureValid(target);
        if (!Valid) return;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        Unflushed = true;
    }

    public void Dispose() => Raylib.UnloadRenderTexture(target);
}
