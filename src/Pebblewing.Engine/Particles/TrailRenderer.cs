using Pebblewing.Engine.Rendering;

namespace Pebblewing.Engine.Particles;

/// <summary>
/// A ribbon behind a moving object: its recent positions, each kept for <see cref="Time"/> seconds, drawn from the
/// object back to the oldest as joined segments that thin and fade from the start width and colour to the end
/// ones. A point is added once the object has moved <see cref="MinVertexDistance"/> from the last one. The points
/// live in a ring made once for <see cref="MaxPoints"/>; when it is full the oldest point gives way.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private Vector2[] _Points = [];
    private float[] _Born = [];
    private int _Head;
    private int _Count;
    private float _Clock;
    private int _MaxPoints = 64;

    /// <summary>The most points the ribbon keeps.</summary>
    public int MaxPoints
    {
        get => _MaxPoints;
        set
        {
            _MaxPoints = Math.Max(2, value);
            _Points = [];
            _Born = [];
            _Count = 0;
            _Head = 0;
        }
    }

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 0.4f;

    /// <summary>World units the object must move before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 0.3f;

    public float EndWidth { get; set; }

    public Color32 StartColor { get; set; } = Color32.White;

    public Color32 EndColor { get; set; } = Color32.White.WithAlpha(0);

    /// <summary>Lays new points while on; off, the ribbon left behind still fades away.</summary>
    public bool Emitting { get; set; } = true;

    public int SortingLayer { get; set; }

    public int OrderInLayer { get; set; }

    public bool UseUnscaledTime { get; set; }

    /// <summary>Points kept now.</summary>
    public int PointCount => _Count;

    /// <summary>The point <paramref name="age"/> places back from the newest (0 is the newest).</summary>
    public Vector2 GetPoint(int age)
    {
        if ((uint)age >= (uint)_Count)
        {
            throw new ArgumentOutOfRangeException(nameof(age));
        }
        return _Points[Index(age)];
    }

    /// <summary>Seconds since the point <paramref name="age"/> places back was laid.</summary>
    public float GetPointAge(int age)
    {
        if ((uint)age >= (uint)_Count)
        {
            throw new ArgumentOutOfRangeException(nameof(age));
        }
        return _Clock - _Born[Index(age)];
    }

    /// <summary>Forgets every point (the ribbon restarts at the object).</summary>
    public void Clear()
    {
        _Count = 0;
        _Head = 0;
    }

    protected internal override void Awake() => EnsureStore();

    protected internal override void OnEnable() => SceneObject.Runtime.Render.Trails.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Render.Trails.Remove(this);

    protected internal override void LateUpdate()
    {
        EnsureStore();
        _Clock += UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        // Old points go first, from the oldest end.
        while (_Count > 0 && _Clock - _Born[Index(_Count - 1)] > Time)
        {
            _Count--;
        }
        if (!Emitting)
        {
            return;
        }
        var here = Transform.Position;
        if (_Count > 0 && Vector2.DistanceSquared(here, _Points[_Head]) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }
        _Head = (_Head + 1) % _Points.Length;
        _Points[_Head] = here;
        _Born[_Head] = _Clock;
        if (_Count < _Points.Length)
        {
            _Count++;
        }
    }

    private int Index(int age)
    {
        var i = _Head - age;
        return i < 0 ? i + _Points.Length : i;
    }

    private void EnsureStore()
    {
        if (_Points.Length != _MaxPoints)
        {
            _Points = new Vector2[_MaxPoints];
            _Born = new float[_MaxPoints];
            _Count = 0;
            _Head = 0;
        }
    }
}
