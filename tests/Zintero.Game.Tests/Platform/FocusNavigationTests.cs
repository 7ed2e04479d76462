/*
 * Drives the engine's focus with scripted key, gamepad and mouse presses and checks where it lands
 * and what it sets off. The constructor builds one small screen on a headless host. The tests then
 * send keys through Press and read the outcome from Selected, from the _clicked log, from the
 * slider and toggle, or from the outlines that Rings finds in the draw list. xUnit makes a new
 * instance for every test case, so host, screen and log start fresh each time. The first
 * navigation key only brings the focus up on A, so key sequences that begin with a test spend one
 * press on that.
 */
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Rendering;

namespace Zintero.Game.Tests.Platform;

/// <summary>The engine's keyboard focus on a small screen of its own.</summary>
public class FocusNavigationTests
{
    private readonly HeadlessHost _host = new();
    private readonly Transform _canvas;
    private readonly Slider _slider;
    private readonly Toggle _toggle;
    /// <summary>
    /// Names of the buttons pressed, in order, with "back" for each time the canvas scope's back
    /// action ran.
    /// </summary>
    private readonly List<string> _clicked = new();

    // Two rows of buttons over a slider and a toggle; C is locked, D hidden, E under a panel.
    //   A   B   C(locked)
    //   F           D(hidden)
    //   slider    toggle
    // A panel covers E, off to the right.
    public FocusNavigationTests()
    {
        var canvas = Ui.Canvas(_host.Engine, "Canvas");
        _canvas = canvas.transform;
        Ui.Scope(canvas, back: () => _clicked.Add("back"));
        Add("A", 400, 800);
        Add("B", 900, 820);
        Add("C", 1400, 800).interactable = false;
        Add("F", 400, 550);
        Add("D", 1400, 550).gameObject.SetActive(false);
        _slider = Ui.Node(_canvas, "Slider", new Vector2(400, 300), new Vector2(400, 40)).AddComponent<Slider>();
        _toggle = Ui.Check(_canvas, "Toggle", "On", new Vector2(1000, 300), new Vector2(300, 60), false);
        Add("E", 1700, 300);
        Ui.Panel(_canvas, "Cover", new Vector2(1700, 300), new Vector2(300, 200), Color.black, blocksClicks: true);
        // One frame runs on the finished screen before a test sends its first key.
        _host.Step();
    }

    /// <summary>
    /// The name serves as object name, label and log entry, so a test can match a click to its
    /// button. The button is returned so that the constructor can lock or hide it.
    /// </summary>
    private Button Add(string name, float x, float y) =>
        Ui.Button(_canvas, name, name, new Vector2(x, y), new Vector2(300, 100), Color.red, () => _clicked.Add(name));

    /// <summary>
    /// Gives "none" when nothing is selected, so a failed comparison prints a readable word.
    /// </summary>
    private string Selected => _host.Engine.Events.Selected?.name ?? "none";

    /// <summary>
    /// Takes KeyCode names parted by single spaces and presses them one after another. A name that
    /// KeyCode lacks, or a doubled space, makes Enum.Parse throw and fails the test.
    /// </summary>
    private void Press(string keys)
    {
        foreach (var key in keys.Split(' ')) _host.PressKey(Enum.Parse<KeyCode>(key));
    }

    // From A (the first press only shows it): where each sequence of keys leaves the focus.
    [Theory]
    [InlineData("RightArrow", "B")]
    [InlineData("RightArrow RightArrow", "B")]
    [InlineData("DownArrow", "F")]
    [InlineData("DownArrow DownArrow", "Slider")]
    [InlineData("DownArrow DownArrow UpArrow UpArrow", "A")]
    [InlineData("Tab", "B")]
    [InlineData("Tab Tab", "F")]
    [InlineData("Tab Tab Tab Tab Tab", "A")]
    [InlineData("LeftArrow", "A")]
    public void Arrows_go_to_the_nearest_usable_control_that_way_and_Tab_in_reading_order(string keys, string expected)
    {
        // This press is used up by showing the focus on A. The keys of the case are counted from
        // there, so "DownArrow DownArrow" goes to F and then to the slider.
        _host.PressKey(KeyCode.DownArrow);
        Assert.Equal("A", Selected);
        Press(keys);
        Assert.Equal(expected, Selected);
    }

    [Fact]
    public void Return_presses_Space_flips_a_toggle_arrows_move_a_slider_and_Escape_goes_back()
    {
        // The first key shows the focus on A and Return then presses it, so one click is logged.
        Press("DownArrow Return");
        Assert.Equal(["A"], _clicked);

        // Two presses go down by way of F to the slider. There the sideways arrows change the
        // value by 0.1 each instead of moving the focus: 0 to 0.2, then back to 0.1.
        Press("DownArrow DownArrow RightArrow RightArrow");
        Assert.Equal("Slider", Selected);
        Assert.Equal(0.2f, _slider.value, 3);
        Press("LeftArrow");
        Assert.Equal(0.1f, _slider.value, 3);

        Press("Tab Space");
        Assert.True(_toggle.isOn);
        // The gamepad's lower face button acts on the same focused toggle as Space did, so it
        // flips back to off.
        _host.PressButton(GamepadButton.FaceDown);
        Assert.False(_toggle.isOn);

        // The right face button and Escape each run the back action once, hence two "back"
        // entries.
        _host.PressButton(GamepadButton.FaceRight);
        Press("Escape");
        Assert.Equal(["A", "back", "back"], _clicked);
    }

    [Fact]
    public void The_ring_shows_from_the_first_navigation_key_until_a_mouse_press()
    {
        var events = _host.Engine.Events;
        var a = _canvas.Find("A")!.gameObject;
        Assert.Empty(Rings(a));

        _host.PressKey(KeyCode.Tab);
        Assert.True(events.FocusShown);
        var ring = Rings(a);
        // Rings keeps draw order, and the second outline is the one measured and tested for colour
        // below.
        Assert.Equal(2, ring.Count);
        var face = a.transform.WorldRect();
        // Bright, outside the button, a few pixels clear of it.
        Assert.True(ring[1].Rect.width > face.width + 8 && ring[1].Color.r > 0.9f && ring[1].Color.g > 0.8f);

        // Nothing stands at (50, 50), so the press only hides the ring. The selection stays on A,
        // ready for the next navigation key.
        _host.Click(new Vector2(50, 50));
        Assert.False(events.FocusShown);
        Assert.Empty(Rings(a));
        Assert.Equal("A", Selected);
    }

    [Fact]
    public void A_component_that_claims_the_keyboard_gets_every_key_first()
    {
        var capture = new GameObject("Capture", _canvas).AddComponent<CanvasGroup>();
        _host.Engine.Events.ClaimKeyboard(capture);
        Press("DownArrow Return Escape");
        Assert.Empty(_clicked);
        // Return was pressed while the claim held, and the event system must not report it as used
        // up by navigation.
        Assert.False(_host.Engine.Events.Used(KeyCode.Return));

        // Let go, or gone: the keys navigate again.
        capture.gameObject.SetActive(false);
        Press("DownArrow Return");
        Assert.Equal(["A"], _clicked);
        // The claimant is active again before it lets go, so its being switched off cannot be what
        // lets Escape through.
        capture.gameObject.SetActive(true);
        _host.Engine.Events.ReleaseKeyboard(capture);
        Press("Escape");
        Assert.Equal(["A", "back"], _clicked);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        // Shows the focus on A, then moves to F and to the slider.
        Press("DownArrow DownArrow DownArrow");
        Assert.Equal("Slider", Selected);
        _host.KeyDown(KeyCode.RightArrow);
        // The press itself moves the slider once. Repeats follow at the delay and at one and two
        // intervals after it, which makes four steps of 0.1 and a value of 0.4. The extra half
        // interval keeps the release well away from the moment of a repeat.
        _host.StepSeconds(EventSystem.RepeatDelay + 2.5f * EventSystem.RepeatInterval);
        _host.KeyUp(KeyCode.RightArrow);
        _host.Step();
        Assert.Equal(0.4f, _slider.value, 3);
    }

    /// <summary>
    /// Keeps only outlines more than 4 wider than the owner, so an outline drawn at the control's
    /// own size is not taken for a focus ring.
    /// </summary>
    private List<DrawCommand> Rings(GameObject owner) => Drawn.By(_host.Engine.Display.List, owner, DrawKind.Outline)
        .Where(c => c.Rect.width > owner.transform.WorldRect().width + 4).ToList();
}
