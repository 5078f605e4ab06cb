using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Draws a carousel's ring in the menu: each ring object as a small car picture on an ellipse, nearer ones bigger and brighter.</summary>
/// <remarks>
/// The front is the direction of the chosen object when the ring first rests; turning the ring brings other objects
/// there. Pictures are reused slots in back-to-front order, re-dressed only when the order changes, so a frame
/// allocates nothing. The object at the front is left out: the menu's big picture of the selected car stands there.
/// </remarks>
internal sealed class CarouselView : Component
{
    private CarPicture[] _slots = [];
    private int[] _order = [];
    private float[] _depth = [];
    private float _front = float.NaN;

    public CreateCarousel? Carousel { get; set; }

    /// <summary>The look of each ring object, by ring index.</summary>
    public CarStyle[] Looks { get; set; } = [];

    /// <summary>Whether each ring object is locked (drawn with the locked mask), by ring index.</summary>
    public bool[] Locked { get; set; } = [];

    public Vector2 Radius { get; set; } = new(235f, 46f);

    public static CarouselView Build(RectTransform parent, CreateCarousel carousel, CarStyle[] looks)
    {
        var holder = UIFactory.CreateElement(parent, "Carousel");
        holder.Stretch();
        var view = holder.SceneObject.AddComponent<CarouselView>();
        view.Carousel = carousel;
        view.Looks = looks;
        view.Locked = new bool[looks.Length];
        view._slots = new CarPicture[looks.Length];
        view._order = new int[looks.Length];
        view._depth = new float[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            var slot = CarPicture.Build(holder, "Slot" + i, null, 34f, simple: true);
            slot.RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            slot.RectTransform.SizeDelta = new Vector2(110f, 110f);
            view._slots[i] = slot;
        }
        return view;
    }

    protected override void LateUpdate()
    {
        if (Carousel is not { } ring || ring.carouselObjects.Length != _slots.Length || _slots.Length == 0)
            return;
        var centre = ring.Transform.Position;
        if (float.IsNaN(_front))
            _front = Heading(ring.carouselObjects[Math.Clamp(ring.ChosenObject, 0, _slots.Length - 1)].Transform.Position - centre);
        int n = _slots.Length;
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            _depth[i] = MathF.Cos((Heading(ring.carouselObjects[i].Transform.Position - centre) - _front) * (MathF.PI / 180f));
        }
        // Back to front: insertion sort of a handful of indices.
        for (int i = 1; i < n; i++)
        {
            int k = _order[i];
            int j = i - 1;
            while (j >= 0 && _depth[_order[j]] > _depth[k])
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = k;
        }
        for (int s = 0; s < n; s++)
        {
            int i = _order[s];
            var slot = _slots[s];
            float depth = _depth[i];
            float phi = (Heading(ring.carouselObjects[i].Transform.Position - centre) - _front) * (MathF.PI / 180f);
            bool front = depth > 0.97f;
            float near = (depth + 1f) * 0.5f;
            slot.Look = Looks[i];
            slot.Tint = Locked.Length > i && Locked[i] ? new Color(0.35f, 0.38f, 0.45f) : Color.White;
            slot.Alpha = front ? 0f : 0.18f + 0.5f * near;
            var rect = slot.RectTransform;
            rect.AnchoredPosition = new Vector2(MathF.Sin(phi) * Radius.X, 20f - depth * Radius.Y);
            float scale = 0.55f + 0.45f * near;
            rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    // Degrees about the vertical axis of a direction in the ring's plane (0 along the depth axis).
    private static float Heading(Vector3 d) => Tools.clampAngle(MathF.Atan2(d.X, d.Z) * (180f / MathF.PI));
}
