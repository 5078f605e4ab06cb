using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Keeps only the page shown and its two neighbours of a page view in the draw list.</summary>
/// <remarks>Pages further away sit outside the view's clip anyway; making their groups transparent spares the frame the
/// work of placing and clipping every element on them. They stay pages: the view's count and paging are unchanged.</remarks>
internal sealed class PageCulling : Component
{
    private SnapScrollView? _view;
    private int _shownAround = -1;
    private int _pages = -1;

    protected override void Start() => _view = GetComponent<SnapScrollView>();

    protected override void OnEnable() => _shownAround = -1;

    protected override void LateUpdate()
    {
        if (_view?.Content is not { } content)
            return;
        int page = _view.CurrentPage;
        int count = content.Transform.ChildCount;
        if (page == _shownAround && count == _pages)
            return;
        _shownAround = page;
        _pages = count;
        int index = 0;
        for (int i = 0; i < count; i++)
        {
            var child = content.Transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
                continue; // a hidden tile is no page
            var group = child.GetComponent<CanvasGroup>() ?? child.AddComponent<CanvasGroup>();
            group.Alpha = Math.Abs(index - page) <= 1 ? 1f : 0f;
            index++;
        }
    }
}
