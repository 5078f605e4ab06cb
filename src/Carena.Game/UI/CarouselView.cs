using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Draws a carousel's ring in the menu: the selected car's two neighbours as small car pictures either side of
/// the front, a locked one greyed with a padlock; the rest of the ring is not drawn.</summary>
/// <remarks>
/// The front is the direction of the chosen object when the ring first rests; turning the ring brings other objects
/// there. An object within one step of the front stands at up to <see cref="NeighbourX"/> from the middle and fades out
/// over the next half step, so a turn slides the neighbours in and out. Pictures are reused slots in back-to-front
/// order, so a frame allocates nothing. The object at the front is left out: the menu's big picture of the selected car
/// stands there. The menu's arrows sit outside <see cref="OuterEdge"/>.
/// </remarks>
internal sealed class CarouselView : Component
{
    private CarPicture[] _slots = [];
    private int[] _order = [];
    private float[] _depth = [];
    private SceneObject[] _locks = [];

    /// <summary>Canvas units from the middle to a resting neighbour's centre.</summary>
    public const float NeighbourX = 140f;

    private const float SlotSize = 110f;

    /// <summary>Canvas units from the middle to the outer edge of a neighbour at its biggest.</summary>
    public const float OuterEdge = NeighbourX + SlotSize * 0.5f;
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
        view._locks = new SceneObject[looks.Length];
        view.Shown = new int[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            var slot = CarPicture.Build(holder, "Slot" + i, null, 34f, simple: true);
            slot.RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            slot.RectTransform.SizeDelta = new Vector2(SlotSize, SlotSize);
            view._slots[i] = slot;
            view._locks[i] = Padlock(slot.RectTransform);
        }
        return view;
    }

    /// <summary>By slot: the ring index it shows, or -1 when the slot is not drawn (for tests and tools).</summary>
    public int[] Shown { get; private set; } = [];

    /// <summary>A slot's picture (for tests and tools).</summary>
    internal CarPicture Slot(int s) => _slots[s];

    /// <summary>Whether a slot shows its padlock (for tests and tools).</summary>
    internal bool ShowsPadlock(int s) => _locks[s].ActiveSelf;

    // A padlock in the middle of a slot: a ring for the shackle over a rounded body with a keyhole.
    private static SceneObject Padlock(RectTransform slot)
    {
        var holder = UIFactory.CreateElement(slot, "Padlock");
        holder.Place(new Vector2(0.5f), new Vector2(40f, 46f), Vector2.Zero);
        var white = Color.FromHex("#F2F4F7");
        UIFactory.CreateQuietImage(holder, "Shackle", white, new Sprite(SpriteShape.Ring, Thickness: 0.22f), new Vector2(0.5f, 1f),
            new Vector2(26f, 28f), Vector2.Zero);
        UIFactory.CreateQuietImage(holder, "Body", white, Sprite.Rounded(5f), new Vector2(0.5f, 0f), new Vector2(40f, 30f),
            Vector2.Zero);
        UIFactory.CreateQuietImage(holder, "Keyhole", Color.FromHex("#10151F"), Sprite.Circle, new Vector2(0.5f, 0f),
            new Vector2(9f, 9f), new Vector2(0f, 13f));
        holder.SceneObject.SetActive(false);
        return holder.SceneObject;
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
        float step = ring.Angle > 0f ? ring.Angle : 360f / n;
        for (int s = 0; s < n; s++)
        {
            int i = _order[s];
            var slot = _slots[s];
            float depth = _depth[i];
            float degrees = Tools.clampAngle(Heading(ring.carouselObjects[i].Transform.Position - centre) - _front);
            if (degrees > 180f)
                degrees -= 360f;
            // In steps from the front: 0 the selected car, ±1 its neighbours; beyond 1.5 steps nothing is drawn.
            float steps = degrees / step;
            float away = MathF.Abs(steps);
            bool front = away < 0.15f;
            float fade = away <= 1f ? 1f : MathF.Max(0f, 1f - (away - 1f) * 2f);
            bool drawn = !front && fade > 0f;
            bool locked = Locked.Length > i && Locked[i];
            slot.Look = Looks[i];
            slot.Tint = locked ? new Color(0.35f, 0.38f, 0.45f) : Color.White;
            slot.Alpha = drawn ? 0.75f * fade : 0f;
            _locks[s].SetActive(drawn && locked);
            Shown[s] = drawn ? i : -1;
            var rect = slot.RectTransform;
            float x = Math.Clamp(steps, -1f, 1f) * NeighbourX;
            rect.AnchoredPosition = new Vector2(x, 20f - depth * Radius.Y * 0.5f);
            float scale = 0.7f + 0.3f * fade;
            // Set only when it changes: setting a transform marks it moved, and a moved element makes the event
            // system hit-test the whole UI again, every frame of a resting menu.
            var size = new Vector3(scale, scale, 1f);
            if (rect.Transform.LocalScale != size)
                rect.Transform.LocalScale = size;
        }
    }

    // Degrees about the vertical axis of a direction in the ring's plane (0 along the depth axis).
    private static float Heading(Vector3 d) => Tools.clampAngle(MathF.Atan2(d.X, d.Z) * (180f / MathF.PI));
}
