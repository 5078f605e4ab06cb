using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>A horizontal scroll view of pages, one per child of its content, that settles on a whole page after every move.</summary>
/// <remarks>
/// <para>
/// The content must be a child of the view's object, which is the viewport (give it a <see cref="Mask"/>); every
/// active child of the content becomes a page the size of the viewport, laid side by side from the left.
/// </para>
/// <para>
/// <see cref="GoToPage"/> slides to a page over <see cref="SnapDuration"/> seconds (real time unless
/// <see cref="UseUnscaledTime"/> is cleared, so a paused game's menus still slide). A drag moves the pages with the
/// pointer; on release the view settles on the nearest page, or on the neighbour in the drag's direction once the
/// drag has covered <see cref="SwipeThreshold"/> of a page. <see cref="OnPageChanged"/> runs with the new page
/// whenever <see cref="CurrentPage"/> changes.
/// </para>
/// </remarks>
public sealed class SnapScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? _content;
    private PageLayout? _layout;
    private bool _snapping;
    private double _snapStart;
    private float _snapFrom;
    private float _snapTo;
    private float _dragStart;
    private int _dragStartPage;

    /// <summary>The strip of pages; setting it pins it to the viewport's upper-left corner.</summary>
    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            _layout = null;
            if (value is null)
                return;
            var corner = new Vector2(0f, 1f);
            value.SetAnchors(corner, corner);
            value.Pivot = corner;
            _layout = value.GetComponent<PageLayout>() ?? value.SceneObject.AddComponent<PageLayout>();
        }
    }

    /// <summary>The page shown, or being slid to.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>Number of pages (active children of the content).</summary>
    public int PageCount
    {
        get
        {
            if (_content is null || _layout is null)
                return 0;
            _ = _content.Rect; // runs the page layout
            return _layout.PageCount;
        }
    }

    /// <summary>Seconds a slide to a page takes.</summary>
    public float SnapDuration { get; set; } = 0.25f;

    /// <summary>Fraction of a page a drag must cover to turn the page.</summary>
    public float SwipeThreshold { get; set; } = 0.15f;

    /// <summary>Slides follow real time, so they run while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; } = true;

    /// <summary>True while sliding to a page.</summary>
    public bool IsSnapping => _snapping;

    /// <summary>Listeners called with the new page number when the current page changes.</summary>
    public UIEvent<int> OnPageChanged { get; } = new();

    /// <summary>How far the pages are scrolled, in canvas units from the first page.</summary>
    public float ScrollPosition
    {
        get => _content is null ? 0f : -_content.AnchoredPosition.X;
        private set
        {
            if (_content is not null)
                _content.AnchoredPosition = _content.AnchoredPosition with { X = -value };
        }
    }

    /// <summary>Slides to a page (clamped to the pages there are); without animation it jumps there.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        int n = PageCount;
        if (n == 0)
            return;
        page = Math.Clamp(page, 0, n - 1);
        float target = page * PageWidth();
        if (animate && SnapDuration > 0f && MathF.Abs(ScrollPosition - target) > 1e-3f)
        {
            _snapping = true;
            _snapStart = Now();
            _snapFrom = ScrollPosition;
            _snapTo = target;
        }
        else
        {
            _snapping = false;
            ScrollPosition = target;
        }
        if (page != CurrentPage)
        {
            CurrentPage = page;
            OnPageChanged.Invoke(page);
        }
    }

    /// <summary>Slides to the next page, if there is one.</summary>
    public void NextPage()
    {
        if (CurrentPage + 1 < PageCount)
            GoToPage(CurrentPage + 1);
    }

    /// <summary>Slides to the previous page, if there is one.</summary>
    public void PreviousPage()
    {
        if (CurrentPage > 0)
            GoToPage(CurrentPage - 1);
    }

    /// <summary>The page that holds an element (a page itself or anything inside one), or -1.</summary>
    public int PageOf(RectTransform element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (_content is null)
            return -1;
        Transform? t = element.Transform;
        while (t is not null && t.Parent != _content.Transform)
            t = t.Parent;
        if (t is null || !t.SceneObject.ActiveSelf)
            return -1;
        var parent = _content.Transform;
        int page = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child == t)
                return page;
            if (LayoutGroup.IsPlaced(child, out _))
                page++;
        }
        return -1;
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        _snapping = false;
        _dragStart = ScrollPosition;
        _dragStartPage = CurrentPage;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (_content is null)
            return;
        var vp = SceneObject.GetComponent<RectTransform>();
        if (vp is null || !vp.ScreenToLocalPoint(eventData.Position, out var now) ||
            !vp.ScreenToLocalPoint(eventData.Position - eventData.Delta, out var before))
            return;
        float max = Math.Max(0, PageCount - 1) * PageWidth();
        ScrollPosition = Math.Clamp(ScrollPosition - (now.X - before.X), 0f, max);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        float w = PageWidth();
        if (w <= 0f)
            return;
        float moved = ScrollPosition - _dragStart;
        int page = (int)MathF.Round(ScrollPosition / w);
        if (page == _dragStartPage && MathF.Abs(moved) >= SwipeThreshold * w)
            page += Math.Sign(moved);
        GoToPage(page);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (_content is null)
            for (int i = 0; i < Transform.ChildCount; i++)
                if (Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } rt)
                {
                    Content = rt;
                    break;
                }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_content is null)
            return;
        if (_snapping)
        {
            float t = SnapDuration > 0f ? (float)((Now() - _snapStart) / SnapDuration) : 1f;
            if (t >= 1f)
            {
                _snapping = false;
                ScrollPosition = _snapTo;
            }
            else
                ScrollPosition = _snapFrom + (_snapTo - _snapFrom) * Easing.Apply(Ease.OutCubic, t);
            return;
        }
        int n = PageCount;
        if (n > 0 && CurrentPage >= n)
            GoToPage(n - 1, animate: false);
        else if (n > 0 && !IsBeingDragged())
        {
            // Keep the page in place when the viewport is resized.
            float target = CurrentPage * PageWidth();
            if (MathF.Abs(ScrollPosition - target) > 1e-3f)
                ScrollPosition = target;
        }
    }

    private bool IsBeingDragged() => UIRegistry.Of(World).EventSystem is { IsDragging: true };

    private float PageWidth()
    {
        if (_content is null || _layout is null)
            return 0f;
        _ = _content.Rect;
        return _layout.PageWidth;
    }

    private double Now() => UseUnscaledTime ? Time.RealTimeSinceStartup : Time.TimeAsDouble;
}
