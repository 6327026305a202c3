using System.Numerics;
using Engine.Hosting;

namespace Engine.Canvas;

/// <summary>
/// A horizontal list of canvas rectangles that snaps its nearest element to its centre. While it arranges
/// (between <see cref="StartArranging"/> and <see cref="StopArranging"/>) it lays its elements out side by
/// side, glides towards the element it is sent to, follows drags and, on release, settles on the nearest
/// element; whenever the element at the centre changes it raises the selection-change event.
/// </summary>
public sealed class CarouselView : Behaviour
{
    private readonly List<CanvasRect> _elements = new();
    private readonly List<float> _centres = new();
    private float _scroll;
    private int _target = -1;
    private bool _arranging;
    private bool _dragging;

    /// <summary>The object whose active children with a rectangle are the elements; this object when empty.</summary>
    public Transform? Content;

    /// <summary>Gap between neighbouring elements.</summary>
    public float Spacing = 20f;

    /// <summary>How fast the glide closes the distance to its target: the share per second, roughly.</summary>
    public float SnapSpeed = 12f;

    /// <summary>Bound in scenes; called with no argument after the selection changed.</summary>
    public List<MethodBinding> SelectionChanged = new();

    public event Action<CarouselView>? SelectionChange;

    public IReadOnlyList<CanvasRect> Elements
    {
        get
        {
            Collect();
            return _elements;
        }
    }

    public int SelectedIndex { get; private set; } = -1;

    public CanvasRect? SelectedElement => SelectedIndex >= 0 && SelectedIndex < _elements.Count ? _elements[SelectedIndex] : null;

    public bool IsArranging => _arranging;

    /// <summary>The element at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No element has that index.</exception>
    public CanvasRect GetElement(int index)
    {
        Collect();
        Check(index);
        return _elements[index];
    }

    /// <summary>Glides so that element <paramref name="index"/> comes to the centre.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No element has that index.</exception>
    public void ScrollToIndex(int index)
    {
        Collect();
        Check(index);
        _target = index;
    }

    public void StartArranging() => _arranging = true;

    public void StopArranging()
    {
        _arranging = false;
        _dragging = false;
    }

    /// <summary>Lays the elements out again at once, after their sizes changed, keeping the centred one in place.</summary>
    public void Realign()
    {
        Collect();
        Measure();
        if (SelectedIndex >= 0 && SelectedIndex < _centres.Count)
        {
            _scroll = _centres[SelectedIndex];
        }

        Place();
    }

    internal void DragBy(float dx)
    {
        if (!_arranging)
        {
            return;
        }

        _dragging = true;
        _target = -1;
        _scroll -= dx;
    }

    internal void EndDrag()
    {
        if (!_dragging)
        {
            return;
        }

        _dragging = false;
        _target = Nearest();
    }

    protected override void OnFrame()
    {
        if (!_arranging)
        {
            return;
        }

        Collect();
        Measure();
        if (_elements.Count == 0)
        {
            return;
        }

        if (!_dragging)
        {
            int target = _target >= 0 && _target < _elements.Count ? _target : Nearest();
            float goal = _centres[target];
            float step = Math.Min(1f, SnapSpeed * Host.Time.DeltaTime);
            _scroll += (goal - _scroll) * step;
            if (MathF.Abs(goal - _scroll) < 0.5f)
            {
                _scroll = goal;
            }
        }

        Place();
        int nearest = Nearest();
        if (nearest != SelectedIndex)
        {
            SelectedIndex = nearest;
            foreach (MethodBinding binding in SelectionChanged.ToArray())
            {
                binding.Invoke();
            }

            SelectionChange?.Invoke(this);
        }
    }

    private void Check(int index)
    {
        if (index < 0 || index >= _elements.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Index {index} is outside the carousel's {_elements.Count} element(s).");
        }
    }

    private void Collect()
    {
        _elements.Clear();
        Transform content = Content ?? Transform;
        foreach (Transform child in content.Children)
        {
            if (child.Object.ActiveSelf && child.Object.GetComponent<CanvasRect>() is { } rect)
            {
                _elements.Add(rect);
            }
        }
    }

    private void Measure()
    {
        _centres.Clear();
        float x = 0f;
        for (int i = 0; i < _elements.Count; i++)
        {
            float half = _elements[i].Size.X * 0.5f;
            if (i > 0)
            {
                x += _elements[i - 1].Size.X * 0.5f + Spacing + half;
            }

            _centres.Add(x);
        }
    }

    private void Place()
    {
        for (int i = 0; i < _elements.Count; i++)
        {
            Transform t = _elements[i].Transform;
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(_centres[i] - _scroll, p.Y, p.Z);
        }
    }

    private int Nearest()
    {
        int best = -1;
        float distance = float.MaxValue;
        for (int i = 0; i < _centres.Count; i++)
        {
            float d = MathF.Abs(_centres[i] - _scroll);
            if (d < distance)
            {
                best = i;
                distance = d;
            }
        }

        return best;
    }
}
