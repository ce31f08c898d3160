using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Tweening;

namespace Quarrow.Engine.Widgets;

/// <summary>One row of a <see cref="RecyclingListView"/>: the list tells it which data index it shows now.</summary>
public interface IRecyclableCell
{
    Node Node { get; }

    int DataIndex { get; set; }
}

/// <summary>What a list shows: how many cells, how tall each is, and the cell view for an index.</summary>
public interface IListViewDataSource
{
    int GetNumberOfCells(RecyclingListView list);

    /// <summary>Height of cell <paramref name="dataIndex"/> in world units.</summary>
    float GetCellViewSize(RecyclingListView list, int dataIndex);

    /// <summary>
    /// The view of cell <paramref name="dataIndex"/>: take one with <see cref="RecyclingListView.GetReusableCell"/>
    /// and fill it, or make a new one when the pool is empty. The list places it.
    /// </summary>
    IRecyclableCell GetCellView(RecyclingListView list, int dataIndex);
}

/// <summary>
/// A vertical list that only keeps the cells in view: a cell that scrolls out goes back to the list's pool and
/// is handed out again for the next index that scrolls in, so scrolling through a thousand rows uses the few
/// cell objects that fit on screen and allocates nothing per frame. Scrolls by drag (a press that moves past
/// <see cref="DragThreshold"/> takes the gesture from the button under it), by the mouse wheel (one cell per
/// notch), and by inertia after a fling; when it slows below <see cref="SnapVelocityThreshold"/> it glides so the
/// nearest cell's top meets the top of the view and raises <see cref="CellViewSnapped"/>. Inertia is off while
/// it glides; whoever listens switches it back on.
/// What the cells draw is clipped to the view, so rows scrolling out of it are cut at its edges.
/// </summary>
public sealed class RecyclingListView : Behaviour
{
    private readonly List<IRecyclableCell> _pool = [];
    private readonly List<IRecyclableCell> _active = [];
    private float[] _offsets = [];
    private float[] _sizes = [];
    private int _count;
    private float _contentHeight;
    private float _scroll;
    private float _velocity;
    private bool _tracking;
    private bool _dragging;
    private float _pressY;
    private float _lastPointerY;
    private float _prevScroll;
    private bool _snapPending;
    private bool _snapping;
    private float _snapFrom;
    private float _snapTo;
    private float _snapT;
    private InputSystem? _input;

    public RecyclingListView(Vector2 viewportSize)
    {
        ViewportSize = viewportSize;
        Content = new Node("Content") { Clip = new ClipBox(Vector2.Zero, viewportSize) };
    }

    public IListViewDataSource? DataSource { get; set; }

    /// <summary>Width and height of the view in the node's units, centred on the node.</summary>
    public Vector2 ViewportSize { get; }

    /// <summary>Parent of the cell views; it moves as the list scrolls.</summary>
    public Node Content { get; }

    /// <summary>Distance from the top of the first cell to the top of the view.</summary>
    public float ScrollPosition => _scroll;

    public float MaxScrollPosition => MathF.Max(0f, _contentHeight - ViewportSize.Y);

    public float Velocity => _velocity;

    public bool IsDragging => _dragging;

    public bool IsSnapping => _snapping;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public bool Snapping { get; set; } = true;

    /// <summary>Below this speed (units per second) a coasting list glides to the nearest cell.</summary>
    public float SnapVelocityThreshold { get; set; } = 2f;

    public float SnapDuration { get; set; } = 0.2f;

    /// <summary>Distance a press must move before the list takes it as a drag.</summary>
    public float DragThreshold { get; set; } = 0.15f;

    /// <summary>How far one wheel notch scrolls; 0 (the default) steps one cell per notch, which suits a list of
    /// like cells but not a page of long paragraphs.</summary>
    public float WheelDistance { get; set; }

    /// <summary>The list has glided onto a cell: its data index.</summary>
    public event Action<RecyclingListView, int>? CellViewSnapped;

    public int NumberOfCells => _count;

    /// <summary>The cell views in view now, top first.</summary>
    public IReadOnlyList<IRecyclableCell> ActiveCells => _active;

    /// <summary>Every cell view the list owns, in view or pooled.</summary>
    public int CellObjectCount => _active.Count + _pool.Count;

    /// <summary>A cell view from the pool, or null when every one is in use.</summary>
    public IRecyclableCell? GetReusableCell()
    {
        if (_pool.Count == 0)
        {
            return null;
        }

        var cell = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        return cell;
    }

    /// <summary>A pooled cell view of type <typeparamref name="T"/> (a list of mixed rows keeps each kind for its own rows), or null.</summary>
    public T? GetReusableCell<T>()
        where T : class, IRecyclableCell
    {
        for (var i = _pool.Count - 1; i >= 0; i--)
        {
            if (_pool[i] is T cell)
            {
                _pool.RemoveAt(i);
                return cell;
            }
        }

        return null;
    }

    /// <summary>Asks the data source again for the count and sizes and refills the view at the same position.</summary>
    public void ReloadData(float? scrollPosition = null)
    {
        _count = DataSource?.GetNumberOfCells(this) ?? 0;
        if (_offsets.Length < _count)
        {
            _offsets = new float[_count];
            _sizes = new float[_count];
        }

        var y = 0f;
        for (var i = 0; i < _count; i++)
        {
            var size = MathF.Max(0.01f, DataSource!.GetCellViewSize(this, i));
            _offsets[i] = y;
            _sizes[i] = size;
            y += size;
        }

        _contentHeight = y;
        foreach (var cell in _active)
        {
            Recycle(cell);
        }

        _active.Clear();
        _velocity = 0f;
        _snapping = false;
        _snapPending = false;
        SetScroll(scrollPosition ?? _scroll);
    }

    /// <summary>Puts cell <paramref name="dataIndex"/> (clamped to the cells there are) at the top of the view, at once.</summary>
    public void JumpToDataIndex(int dataIndex)
    {
        _velocity = 0f;
        _snapping = false;
        _snapPending = false;
        if (_count == 0)
        {
            SetScroll(0f);
            return;
        }

        SetScroll(_offsets[Math.Clamp(dataIndex, 0, _count - 1)]);
    }

    /// <summary>Index of the cell at the top edge of the view.</summary>
    public int TopDataIndex => IndexAt(_scroll + 0.001f);

    /// <summary>Offset of cell <paramref name="dataIndex"/>'s top from the top of the first cell.</summary>
    public float OffsetOf(int dataIndex) => _offsets[dataIndex];

    /// <summary>Scrolls to <paramref name="position"/> (clamped) and fills the view.</summary>
    public void SetScroll(float position)
    {
        _scroll = Math.Clamp(position, 0f, MaxScrollPosition);
        Content.LocalPosition = new Vector2(0f, (ViewportSize.Y / 2f) + _scroll);
        Content.Clip = new ClipBox(new Vector2(0f, -Content.LocalPosition.Y), ViewportSize);
        Refill();
    }

    /// <summary>Sets the coasting speed (units per second, positive scrolls towards later cells): a scripted fling.</summary>
    public void Fling(float velocity)
    {
        _snapping = false;
        _velocity = velocity;
        _snapPending = true;
    }

    protected internal override void OnAttached()
    {
        if (Content.Parent is null)
        {
            Node.AddChild(Content);
        }

        // Presses on empty parts of the view belong to the list, not to what lies under it.
        Node.AddBehaviour(new HitArea(ViewportSize));
    }

    // Drags and the wheel come from the input of the loop whose scene the list is in.
    protected internal override void OnEnteredScene()
    {
        if (_input is null && !Node.IsDestroyed && Node.TryResolve<EngineLoop>() is { } loop)
        {
            _input = loop.Input;
            _input.PointerDown += OnPointerDown;
            _input.PointerMoved += OnPointerMoved;
            _input.PointerUp += OnPointerUp;
            _input.Wheel += OnWheel;
        }
    }

    protected internal override void OnDestroyed()
    {
        if (_input is not null)
        {
            _input.PointerDown -= OnPointerDown;
            _input.PointerMoved -= OnPointerMoved;
            _input.PointerUp -= OnPointerUp;
            _input.Wheel -= OnWheel;
            _input = null;
        }
    }

    protected internal override void Update()
    {
        var dt = Node.Clock.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        if (_dragging)
        {
            // The finger's speed, smoothed over a few frames, becomes the fling's speed on release.
            var instant = (_scroll - _prevScroll) / dt;
            _velocity += (instant - _velocity) * MathF.Min(1f, dt * 10f);
            _prevScroll = _scroll;
            return;
        }

        if (_snapping)
        {
            _snapT += dt / MathF.Max(0.001f, SnapDuration);
            var t = MathF.Min(1f, _snapT);
            SetScroll(_snapFrom + ((_snapTo - _snapFrom) * Easing.Evaluate(Ease.OutQuad, t)));
            if (t >= 1f)
            {
                _snapping = false;
                CellViewSnapped?.Invoke(this, IndexAt(_snapTo + 0.001f));
            }

            return;
        }

        if (_tracking)
        {
            return;
        }

        if (_velocity != 0f)
        {
            if (Inertia)
            {
                var before = _scroll;
                SetScroll(_scroll + (_velocity * dt));
                _velocity *= MathF.Pow(DecelerationRate, dt);
                if (_scroll == before || MathF.Abs(_velocity) < 0.05f)
                {
                    _velocity = 0f;
                }
            }
            else
            {
                _velocity = 0f;
            }
        }

        if (_snapPending && Snapping && MathF.Abs(_velocity) < SnapVelocityThreshold)
        {
            _snapPending = false;
            StartSnap();
        }
    }

    private void StartSnap()
    {
        if (_count == 0)
        {
            return;
        }

        // The cell whose top is nearest the top of the view, unless that would pass the end.
        var index = IndexAt(_scroll);
        var target = _offsets[index];
        if (index + 1 < _count && _scroll - target > _sizes[index] / 2f)
        {
            target = _offsets[index + 1];
        }

        target = Math.Clamp(target, 0f, MaxScrollPosition);
        _velocity = 0f;
        if (MathF.Abs(target - _scroll) < 0.0001f)
        {
            CellViewSnapped?.Invoke(this, IndexAt(target + 0.001f));
            return;
        }

        Inertia = false;
        _snapping = true;
        _snapFrom = _scroll;
        _snapTo = target;
        _snapT = 0f;
    }

    private bool IsInView(Vector2 world)
    {
        if (Node is null || !Node.ActiveInHierarchy)
        {
            return false;
        }

        var local = Node.InverseTransformPoint(world);
        return MathF.Abs(local.X) <= ViewportSize.X / 2f && MathF.Abs(local.Y) <= ViewportSize.Y / 2f;
    }

    // A press counts when it lands in the view on the list itself or on one of its cells, not on a dialog above it.
    private bool IsOwnTarget(HitArea? target) => target is null || IsUnder(target.Node);

    private bool IsUnder(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, Node))
            {
                return true;
            }
        }

        return false;
    }

    private void OnPointerDown(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInView(e.WorldPosition) || !IsOwnTarget(e.Target))
        {
            return;
        }

        _tracking = true;
        _dragging = false;
        _snapping = false;
        _velocity = 0f;
        _pressY = e.WorldPosition.Y;
        _lastPointerY = _pressY;
        _prevScroll = _scroll;
    }

    private void OnPointerMoved(PointerEvent e)
    {
        if (!_tracking)
        {
            return;
        }

        var y = e.WorldPosition.Y;
        if (!_dragging)
        {
            if (MathF.Abs(y - _pressY) < DragThreshold)
            {
                return;
            }

            _dragging = true;
            _input?.CancelClick();
            _lastPointerY = _pressY;
        }

        // The content follows the finger: moving up shows later cells.
        SetScroll(_scroll + (y - _lastPointerY));
        _lastPointerY = y;
    }

    private void OnPointerUp(PointerEvent e)
    {
        if (!_tracking)
        {
            return;
        }

        _tracking = false;
        if (_dragging)
        {
            _dragging = false;
            Inertia = true;
            _snapPending = true;
        }
    }

    private void OnWheel(WheelEvent e)
    {
        if (!IsActiveAndEnabled || _count == 0 || !IsInView(e.WorldPosition) || !IsOwnTarget(e.Target))
        {
            return;
        }

        // One cell per notch, from the cell at the top; turning away from the player shows earlier cells.
        _velocity = 0f;
        _snapping = false;
        if (WheelDistance > 0f)
        {
            SetScroll(_scroll - (e.Notches * WheelDistance));
            return;
        }

        var top = IndexAt(_scroll + 0.001f);
        var steps = (int)MathF.Round(e.Notches);
        if (steps == 0)
        {
            steps = e.Notches > 0 ? 1 : -1;
        }

        var target = Math.Clamp(top - steps, 0, _count - 1);
        SetScroll(_offsets[target]);
        _snapPending = true;
    }

    private int IndexAt(float position)
    {
        if (_count == 0)
        {
            return 0;
        }

        // Binary search for the last cell whose top is at or above the position.
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_offsets[mid] <= position)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private void Refill()
    {
        if (DataSource is null)
        {
            return;
        }

        var first = _count == 0 ? 0 : IndexAt(_scroll);
        var bottom = _scroll + ViewportSize.Y;
        var last = first - 1;
        while (last + 1 < _count && _offsets[last + 1] < bottom)
        {
            last++;
        }

        // Cells that left the view go back to the pool first, so the ones entering can reuse them.
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var cell = _active[i];
            if (cell.DataIndex < first || cell.DataIndex > last)
            {
                _active.RemoveAt(i);
                Recycle(cell);
            }
        }

        for (var index = first; index <= last; index++)
        {
            if (FindActive(index) >= 0)
            {
                continue;
            }

            var cell = DataSource.GetCellView(this, index);
            _pool.Remove(cell);
            cell.DataIndex = index;
            if (!ReferenceEquals(cell.Node.Parent, Content))
            {
                Content.AddChild(cell.Node);
            }

            cell.Node.LocalPosition = new Vector2(0f, -(_offsets[index] + (_sizes[index] / 2f)));
            cell.Node.Active = true;
            InsertActive(cell);
        }
    }

    private int FindActive(int index)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            if (_active[i].DataIndex == index)
            {
                return i;
            }
        }

        return -1;
    }

    private void InsertActive(IRecyclableCell cell)
    {
        var at = _active.Count;
        while (at > 0 && _active[at - 1].DataIndex > cell.DataIndex)
        {
            at--;
        }

        _active.Insert(at, cell);
    }

    private void Recycle(IRecyclableCell cell)
    {
        cell.Node.Active = false;
        if (!_pool.Contains(cell))
        {
            _pool.Add(cell);
        }
    }
}
