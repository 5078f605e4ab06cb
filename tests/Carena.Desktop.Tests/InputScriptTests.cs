using System.Numerics;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.Scene;

namespace Carena.Desktop.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Events_are_read_in_time_order_with_window_positions_and_keys()
    {
        var script = InputScript.Parse(
            "# warm-up\n2.0 up Space\n\n1.5 down space\n2.5 click 640 400\n3 move 10.5 20\n3 press MouseRight\n4 press F12\n",
            "test");
        var e = script.Events;
        Assert.Equal(6, e.Count);
        Assert.Equal((1.5, InputEventKind.Down, Key.Space), (e[0].Time, e[0].Kind, e[0].Key));
        Assert.Equal((2.0, InputEventKind.Up, 2), (e[1].Time, e[1].Kind, e[1].Line));
        Assert.Equal(new Vector2(640, 400), e[2].Window);
        Assert.Equal((InputEventKind.Move, new Vector2(10.5f, 20f)), (e[3].Kind, e[3].Window));
        Assert.Equal(MouseButton.Right, e[4].Button);
        Assert.Equal(Key.F12, e[5].Key);
    }

    [Fact]
    public void Typed_text_keeps_its_spaces_and_a_screenshot_path_is_taken_from_the_scripts_folder()
    {
        var script = InputScript.Parse("1 type Ann Lee\n2 shot shots/menu.png\n", "test", "/tmp/session");
        Assert.Equal((InputEventKind.Type, "Ann Lee"), (script.Events[0].Kind, script.Events[0].Text));
        Assert.Equal((InputEventKind.Shot, "/tmp/session/shots/menu.png"), (script.Events[1].Kind, script.Events[1].Text));

        var host = new HeadlessHost();
        using var _ = host.World;
        host.Hook = InputScript.Parse("0.01 type Zoë\n", "test");
        var typed = new SceneObject(host.World, "Reader").AddComponent<TypedReader>();
        host.Step(2);
        Assert.Equal("Zoë", typed.All);
    }

    [Fact]
    public void A_wheel_line_turns_the_wheel_for_one_frame()
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        host.Hook = InputScript.Parse("0.01 wheel -3\n", "test");
        var wheel = new SceneObject(host.World, "Reader").AddComponent<WheelReader>();
        host.Step(3);
        Assert.Equal([-3f, 0f, 0f], wheel.Seen);
    }

    private sealed class WheelReader : Component
    {
        public List<float> Seen { get; } = [];

        protected override void Update() => Seen.Add(InputState.Of(World).WheelDelta);
    }

    private sealed class TypedReader : Component
    {
        public string All { get; private set; } = "";

        protected override void Update() => All += InputState.Of(World).TypedText;
    }

    [Theory]
    [InlineData("1 type", "line 1", "'type' takes the characters")]
    [InlineData("1 shot menu.jpg", "line 1", "'shot' takes a PNG file path")]
    [InlineData("1 down Space\nsoon down Space", "line 2", "'soon' is not a time")]
    [InlineData("-1 down Space", "line 1", "not a time")]
    [InlineData("1 down Spce", "line 1", "'Spce' is not a key name")]
    [InlineData("1 down 5", "line 1", "'5' is not a key name")]
    [InlineData("1 down", "line 1", "takes one key name")]
    [InlineData("\n\n1 click 640", "line 3", "takes a window position")]
    [InlineData("1 click -4 20", "line 1", "'-4' is not a pixel position")]
    [InlineData("1 move 10 NaN", "line 1", "'NaN' is not a pixel position")]
    [InlineData("1 hop Space", "line 1", "unknown action 'hop'")]
    [InlineData("1 wheel", "line 1", "'wheel' takes a number of notches")]
    [InlineData("1 wheel down", "line 1", "'wheel' takes a number of notches")]
    [InlineData("1 wheel 0", "line 1", "'wheel' takes a number of notches")]
    [InlineData("1.5", "line 1", "expected a time and an action")]
    public void A_bad_line_is_refused_naming_its_line(string text, string line, string why)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "moves.txt"));
        Assert.Contains("moves.txt", e.Message);
        Assert.Contains(line, e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/carena/moves.txt"));
        Assert.Contains("Cannot read the input script /nonexistent/carena/moves.txt", e.Message);
    }

    [Fact]
    public void Playing_holds_the_boost_button_over_game_time_and_clicks_for_one_frame_in_engine_coordinates()
    {
        var host = new HeadlessHost(seed: 1);
        try
        {
            var script = InputScript.Parse("0.5 down Space\n1.0 click 640 400\n1.5 up Space\n", "test");
            var input = InputState.Of(host.World);
            var probe = new SceneObject(host.World, "Probe").AddComponent<Probe>();
            for (int i = 0; i < 120; i++)
            {
                script.BeforeFrame(host.World, host.FrameDelta);
                host.Step();
            }
            var held = probe.Seen;

            // Held from the first frame at or past 0.5 s to the last frame before 1.5 s.
            Assert.All(held, h => Assert.Equal(h.Time >= 0.5 - 1e-9 && h.Time < 1.5 - 1e-9, h.Jump));
            var down = Assert.Single(held, h => h.Down);
            Assert.Equal(1.0, down.Time, 6);
            var up = Assert.Single(held, h => h.Up);
            Assert.Equal(1.0 + host.FrameDelta, up.Time, 6);
            // Window pixel (640, 400) from the top-left is (640, 320) from the bottom-left of a 720-pixel screen.
            Assert.Equal(new Vector2(640, 320), input.PointerPosition);
            Assert.Equal(0, script.Remaining);
        }
        finally
        {
            host.World.Shutdown();
        }
    }

    // What game code sees of the input during each frame's update.
    private sealed class Probe : Component
    {
        public List<(double Time, bool Jump, bool Down, bool Up)> Seen { get; } = [];

        protected override void Update()
        {
            var input = InputState.Of(World);
            Seen.Add((Time.TimeAsDouble, input.GetButton("Jump"), input.GetMouseButtonDown(MouseButton.Left),
                input.GetMouseButtonUp(MouseButton.Left)));
        }
    }
}
