namespace Pebblewing.Engine.Rendering;

public enum DrawKind
{
    Sprite,
    Rect,
    Circle,
    Line,
    Text,
    Glyph,
}

/// <summary>
/// One thing to draw, in logical screen pixels (origin top-left, y down).
/// Sprite and Rect: <see cref="Position"/> is where <see cref="Origin"/> (pixels from the top-left of the
/// <see cref="Size"/> box) lands; the box turns by <see cref="Rotation"/> degrees clockwise about it.
/// A Rect with a <see cref="Radius"/> above 0 has corners rounded by that radius.
/// Circle: <see cref="Position"/> is the centre. Line: from <see cref="Position"/> to <see cref="End"/>.
/// Text: <see cref="Position"/> is the anchor, aligned horizontally by <see cref="Alignment"/>, with the line's
/// vertical middle on it. Glyph: <see cref="Quad"/> holds the corners and their colours; a font character
/// (<see cref="Codepoint"/>, its cell a line high and an advance wide) or, with Codepoint -1, the atlas
/// <see cref="Source"/> is mapped onto it.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    public Vector2 End;
    public float Rotation;
    public float Radius;
    public float Thickness;
    public PixelRect Source;
    public Color32 Color;
    public bool FlipX;
    public bool FlipY;
    public string? Text;
    public float FontSize;
    public TextAlignment Alignment;
    public GlyphQuad Quad;
    public int Codepoint;
}

/// <summary>
/// The frame's draw commands, sorted: world items by sorting layer, then order in layer, then insertion;
/// then UI items by canvas order, then insertion. Arrays are reused; building it allocates nothing once grown.
/// </summary>
public sealed class DrawList
{
    private const int IndexBits = 24;
    private const ulong IndexMask = (1UL << IndexBits) - 1;

    private DrawCommand[] _Pending = new DrawCommand[256];
    private DrawCommand[] _Items = new DrawCommand[256];
    private ulong[] _Keys = new ulong[256];
    private int _Count;
    private bool _Sorted = true;

    public int Count => _Count;

    /// <summary>The main camera's background colour.</summary>
    public Color32 ClearColor { get; set; } = Color32.Black;

    public ref DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            if (!_Sorted)
            {
                Sort();
            }
            return ref _Items[index];
        }
    }

    public void Clear()
    {
        Array.Clear(_Pending, 0, _Count);
        Array.Clear(_Items, 0, _Count);
        _Count = 0;
        _Sorted = true;
    }

    /// <summary>Adds a world item.</summary>
    public void AddWorld(in DrawCommand command, int sortingLayer, int orderInLayer) => Add(command, 0, sortingLayer, orderInLayer);

    /// <summary>Adds a UI item; UI is drawn after the world, by canvas order.</summary>
    public void AddUi(in DrawCommand command, int canvasOrder) => Add(command, 1, canvasOrder, 0);

    private void Add(in DrawCommand command, ulong group, int primary, int secondary)
    {
        if ((ulong)_Count > IndexMask)
        {
            return;
        }
        if (_Count == _Pending.Length)
        {
            Grow();
        }
        _Pending[_Count] = command;
        // group (1 bit) | primary (16 bits) | secondary (16 bits) | insertion index (24 bits): unique keys,
        // so an unstable sort of them still keeps insertion order among equals.
        _Keys[_Count] = (group << 56) | (Bias(primary) << 40) | (Bias(secondary) << IndexBits) | (uint)_Count;
        _Count++;
        _Sorted = false;
    }

    private static ulong Bias(int value) => (ulong)(Math.Clamp(value, short.MinValue, short.MaxValue) - short.MinValue);

    private void Grow()
    {
        var size = _Pending.Length * 2;
        Array.Resize(ref _Pending, size);
        Array.Resize(ref _Items, size);
        Array.Resize(ref _Keys, size);
    }

    /// <summary>Puts the items in draw order (done on first read if not called).</summary>
    public void Sort()
    {
        Array.Sort(_Keys, 0, _Count);
        for (var i = 0; i < _Count; i++)
        {
            _Items[i] = _Pending[(int)(_Keys[i] & IndexMask)];
        }
        _Sorted = true;
    }
}
