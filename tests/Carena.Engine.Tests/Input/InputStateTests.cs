/*
 * Checks what game code reads from the input state after a backend, played here by the tests,
 * reports keys, buttons, text, wheel and pointer. Reports take effect at once, and the host's
 * frame step ends the short-lived ones, such as a press edge, typed text or pointer motion. Tests
 * about that timing use the state that belongs to a host's world. Tests about combining sources
 * create a bare state, since no frame has to pass.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>Writes what game code would see of the space key in each update and each physics step.</summary>
    private sealed class KeyWatcher : Component
    {
        public List<string> Seen { get; } = [];

        protected override void FixedUpdate() => Note("step");

        protected override void Update() => Note("update");

        private void Note(string where)
        {
            // Looks the state up through the component's own world, so the watcher reads the same
            // object that the test writes to.
            var input = InputState.Of(World);
            string state = (input.GetKeyDown(Key.Space) ? "down " : "") + (input.GetKey(Key.Space) ? "held " : "") +
                           (input.GetKeyUp(Key.Space) ? "up " : "");
            // The frame number and the callback name go into each line, so one list comparison
            // checks both the values and the order of step and update.
            Seen.Add($"{Time.FrameCount} {where}: {(state.Length == 0 ? "none" : state.Trim())}");
        }
    }

    [Fact]
    public void Pressed_and_released_last_exactly_the_next_frame()
    {
        // The frame is as long as one physics step, so each frame logs exactly one step line and
        // one update line.
        var host = new HeadlessHost(frameDelta: 0.02);
        var input = InputState.Of(host.World);
        var watcher = new SceneObject("w").AddComponent<KeyWatcher>();
        host.Step();
        // Drops the lines of frame 1, in which nothing was pressed; the expected list therefore
        // starts at frame 2.
        watcher.Seen.Clear();

        input.SetKey(Key.Space, true);
        host.Step(2);
        input.SetKey(Key.Space, false);
        host.Step(2);

        Assert.Equal(
        [
            "2 step: down held", "2 update: down held",
            "3 step: held", "3 update: held",
            "4 step: up", "4 update: up",
            "5 step: none", "5 update: none",
        ], watcher.Seen);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_is_still_seen_and_typed_text_lasts_one_frame()
    {
        var host = new HeadlessHost();
        var input = InputState.Of(host.World);
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        input.AddText("hé\n!");
        input.AddWheel(2f);

        // Both edges are set while the key is already up, because press and release arrived with
        // no frame between them. The line break is left out of the typed text.
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKeyUp(Key.Enter));
        Assert.False(input.GetKey(Key.Enter));
        Assert.Equal("hé!", input.TypedText);
        Assert.Equal(2f, input.WheelDelta);

        host.Step();
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.Equal("", input.TypedText);
        Assert.Equal(0f, input.WheelDelta);
    }

    [Theory]
    [InlineData(new Key[] { }, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.D }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.Left, Key.W }, 0f, 0f, -1f, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.S, Key.Down }, 0f, 0f, 0f, -1f)]
    [InlineData(new Key[] { }, 0.1f, -0.1f, 0f, 0f)]
    [InlineData(new Key[] { }, 1f, 0f, 1f, 0f)]
    [InlineData(new Key[] { }, 0f, -0.6f, 0f, -0.5f)]
    [InlineData(new[] { Key.Right }, 0.6f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.Left }, 0.6f, 0f, -0.5f, 0f)]
    public void Axes_combine_keys_and_the_stick_beyond_its_dead_zone(Key[] held, float stickX, float stickY, float h, float v)
    {
        // With a dead zone of 0.2 the rest of the stick's travel is stretched to the full range:
        // 0.6 gives (0.6 - 0.2) / 0.8 = 0.5. Keys are added to that and the sum is clamped, so
        // Right gives 1 + 0.5, cut to 1, while Left gives -1 + 0.5 = -0.5. Two keys for the same
        // direction count once.
        var input = new InputState { StickDeadZone = 0.2f, LeftStick = new Vector2(stickX, stickY) };
        foreach (var k in held)
            input.SetKey(k, true);

        Assert.Equal(h, input.GetAxis("Horizontal"), 5);
        Assert.Equal(v, input.GetAxis("Vertical"), 5);
    }

    /// <summary>
    /// Each entry presses one source, so the theory runs separately for each and a broken source
    /// shows up on its own.
    /// </summary>
    public static TheoryData<Action<InputState>> JumpSources => new()
    {
        i => i.SetKey(Key.Space, true),
        i => i.SetMouseButton(MouseButton.Right, true),
        i => i.SetGamepadButton(GamepadButton.A, true),
        i => i.SetVirtualButton("Jump", true),
    };

    [Theory]
    [MemberData(nameof(JumpSources))]
    public void Jump_is_held_by_space_the_right_button_gamepad_a_or_an_on_screen_button(Action<InputState> press)
    {
        var host = new HeadlessHost();
        var input = InputState.Of(host.World);
        Assert.False(input.GetButton("Jump"));

        press(input);
        Assert.True(input.GetButtonDown("Jump"));
        Assert.True(input.GetButton("Jump"));
        host.Step();
        // The source is never released, so only the press edge ends with the frame and the hold
        // goes on.
        Assert.False(input.GetButtonDown("Jump"));
        Assert.True(input.GetButton("Jump"));
    }

    [Fact]
    public void Other_sources_do_not_hold_jump_and_unknown_names_get_a_clear_error()
    {
        var input = new InputState();
        input.SetMouseButton(MouseButton.Left, true);
        input.SetKey(Key.Enter, true);
        input.SetGamepadButton(GamepadButton.B, true);
        Assert.False(input.GetButton("Jump"));

        var e = Assert.Throws<ArgumentException>(() => input.GetAxis("Sideways"));
        Assert.Contains("'Sideways'", e.Message);
        Assert.Throws<ArgumentException>(() => input.GetButton("Fire"));

        // Out-of-range codes from a backend are ignored rather than crashing.
        input.SetKey((Key)9999, true);
        Assert.False(input.GetKey((Key)9999));
    }

    [Fact]
    public void Pointer_motion_is_measured_from_the_start_of_the_frame()
    {
        var host = new HeadlessHost();
        var input = InputState.Of(host.World);
        input.SetPointerPosition(new Vector2(100f, 50f));
        // The step makes (100, 50) the starting point of the new frame. The next report then gives
        // a motion of (130 - 100, 10 - 50).
        host.Step();
        input.SetPointerPosition(new Vector2(130f, 10f));
        Assert.Equal(new Vector2(30f, -40f), input.PointerDelta);
        host.Step();
        // With no new report the motion falls to zero, while the position stays where it was.
        Assert.Equal(Vector2.Zero, input.PointerDelta);
        Assert.Equal(new Vector2(130f, 10f), input.PointerPosition);
    }
}
