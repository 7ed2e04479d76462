/*
 * Checks how buttons, fields, sliders, toggles, lists and labels are drawn, by their exact
 * rectangles, colours and texts. Each test puts one control on a shared canvas, steps the host so
 * that a new display list is built, and picks out that control's commands by owner and kind.
 * Expected numbers come from a 1920×1080 window whose y runs down, while controls are placed by
 * their centres with y up. Commands are told apart by their position in the list, so a changed
 * drawing order breaks the indices used here.
 */
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Rendering;

/// <summary>What the controls look like in the display list: the headless font is 10 px a character at 20 px.</summary>
public class SkinTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's controls or
    /// input.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Transform _canvas;

    public SkinTests() => _canvas = Ui.Canvas(_host.Engine, "Canvas").transform;

    private DisplayList List => _host.Engine.Display.List;

    [Fact]
    public void A_button_has_a_bevel_under_its_face_and_sinks_with_its_caption_while_pressed()
    {
        var button = Ui.Button(_canvas, "Play", "PLAY", new Vector2(960, 540), new Vector2(400, 100), Color.red);
        var caption = button.transform.Find("Text")!.gameObject;
        _host.Step();
        var up = Drawn.By(List, button.gameObject, DrawKind.Rect);
        // Shadow, base, face, gloss: the face is the base less a bevel 7 % of the height deep.
        Assert.Equal(4, up.Count);
        var (base_, face) = (up[1].Rect, up[2].Rect);
        // Centred at 540 and 100 high, the base starts at 490. The bevel takes 7 of the 100 pixels
        // and leaves a face of 93.
        Assert.Equal((490f, 100f, 93f), (base_.y, base_.height, face.height));
        // The face shares the top edge of the base, so the bevel shows only along the bottom.
        Assert.Equal(face.y, base_.y);
        Assert.Single(Drawn.By(List, button.gameObject, DrawKind.Outline));
        // The last text command is the caption itself; a shadow copy has to be drawn before it to
        // lie underneath.
        float captionUp = Drawn.By(List, caption, DrawKind.Text)[^1].Rect.y;

        var input = _host.NextInput;
        input.mousePosition = new Vector2(960, 540);
        input.mouseDown = input.mouseHeld = true;
        _host.Step();
        var down = Drawn.By(List, button.gameObject, DrawKind.Rect);
        // The pressed face sinks by 0.7 of the 7-pixel bevel, 4.9 pixels, while the caption,
        // placed on whole pixels, moves by 5.
        Assert.Equal(base_.y + 7 * 0.7f, down[2].Rect.y, 3);
        Assert.True(down[2].Color.r < up[2].Color.r, "a pressed face is darker");
        Assert.Equal(captionUp + 5, Drawn.By(List, caption, DrawKind.Text)[^1].Rect.y);

        _host.StepSeconds(0.2f);
        Assert.Equal(face.y, Drawn.By(List, button.gameObject, DrawKind.Rect)[2].Rect.y);
    }

    [Fact]
    public void A_password_field_shows_its_placeholder_then_a_bullet_a_character_with_a_blinking_caret()
    {
        var box = Ui.Panel(_canvas, "Password", new Vector2(960, 540), new Vector2(400, 60), Color.white);
        var field = box.gameObject.AddComponent<InputField>();
        var text = Ui.Label(box.transform, "Text", "", Vector2.zero, new Vector2(380, 40), 20, Color.black, TextAnchor.MiddleLeft);
        field.textComponent = text;
        field.placeholder = "Password";
        field.isPassword = true;
        _host.Step();
        var placeholder = Drawn.By(List, text.gameObject, DrawKind.Text)[^1];
        Assert.Equal(("Password", 0.5f), (placeholder.Text, placeholder.Color.a));

        _host.Click(box.gameObject);
        Assert.True(field.isFocused);
        _host.Type("secret");
        _host.Step();
        // Filtering by the label's own black leaves out shadow copies. The bullets are only for
        // show: `field.text` keeps the real characters.
        Assert.Equal(["••••••"], Drawn.Lines(List, text.gameObject, Color.black));
        Assert.Equal("secret", field.text);
        _host.KeyDown(KeyCode.Backspace);
        _host.Step();
        _host.KeyUp(KeyCode.Backspace);
        Assert.Equal("secre", field.text);
        Assert.Equal(["•••••"], Drawn.Lines(List, text.gameObject, Color.black));

        // The caret follows the last bullet, on for just over half of each second.
        var shown = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            var caret = Drawn.By(List, text.gameObject, DrawKind.Rect);
            // The label is 380 wide around 960, so its text starts at 770. Five bullets of 10 px
            // add 50 and the gap of 0.06 of the font size adds 1.2, giving 821.2, rounded to 821.
            if (caret.Count == 1) Assert.Equal(MathF.Round(770 + 50 + 20 * 0.06f), caret[0].Rect.x);
            shown.Add(caret.Count == 1);
        }
        Assert.InRange(shown.Count(on => on), 30, 36);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    // Below the minimum (a rank past the top of the ladder gives a negative share) shows empty.
    [InlineData(-0.3f, 0f)]
    public void A_slider_fills_its_track_from_the_left_to_its_value(float value, float share)
    {
        var slider = Ui.Node(_canvas, "RankBar", new Vector2(960, 540), new Vector2(500, 40)).AddComponent<Slider>();
        // Without interaction no knob is drawn, so the rectangles are just the track and, if there
        // is one, the fill.
        slider.interactable = false;
        slider.value = value;
        _host.Step();
        var drawn = Drawn.By(List, slider.gameObject, DrawKind.Rect);
        var track = drawn[0].Rect;
        Assert.Equal((710f, 500f), (track.x, track.width));
        // A sum gives 0 when no fill command exists, which lets the empty case share this check.
        // At 0.4 the fill is 200 of 500 pixels.
        float filled = drawn.Where(c => c.Color == _host.Engine.Display.Skin.SliderFill).Sum(c => c.Rect.width);
        Assert.Equal(share * track.width, filled, 3);
        Assert.Equal(share > 0 ? 2 : 1, drawn.Count);

        // One that can be dragged has a knob at the end of the fill.
        slider.interactable = true;
        _host.Step();
        var knob = Drawn.By(List, slider.gameObject, DrawKind.Rect)[^1].Rect;
        Assert.Equal(track.x + share * track.width, knob.center.x, 3);
    }

    [Fact]
    public void A_toggle_shows_its_mark_only_while_on_and_a_click_switches_it()
    {
        var toggle = Ui.Node(_canvas, "Sound", new Vector2(960, 540), new Vector2(300, 60)).AddComponent<Toggle>();
        _host.Step();
        var off = Drawn.By(List, toggle.gameObject, DrawKind.Rect);
        Assert.Single(off);
        // The control spans 810 to 1110 across and 510 to 570 down; the box is a square as wide as
        // the control is high, at its left end.
        Assert.Equal(new Rect(810, 510, 60, 60).ToString(), off[0].Rect.ToString());

        _host.Click(toggle.gameObject);
        Assert.True(toggle.isOn);
        var on = Drawn.By(List, toggle.gameObject, DrawKind.Rect);
        Assert.Equal(2, on.Count);
        Assert.Equal(_host.Engine.Display.Skin.ToggleMark, on[1].Color);
    }

    [Fact]
    public void A_list_of_21_rows_shows_the_10_that_fit_clipped_to_its_rectangle_and_scrolls()
    {
        var list = Ui.Node(_canvas, "Medals", new Vector2(960, 540), new Vector2(600, 700)).AddComponent<RowList>();
        list.rowHeight = 70;
        var clicked = new List<int>();
        for (int i = 1; i <= 21; i++)
        {
            // A `for` loop has one variable shared by all its closures. Without this copy every
            // row would report 22, the value that ends the loop.
            int n = i;
            Ui.Button(list.transform, "Row" + i, "Medal " + i, Vector2.zero, new Vector2(600, 70), Color.gray, () => clicked.Add(n), fontSize: 20);
        }
        _host.Step();
        // A height of 700 holds ten rows of 70.
        Assert.Equal(10, list.visibleRows);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "Medal " + i), Shown());
        var clip = List.Commands.ToArray().Single(c => c.Kind == DrawKind.ClipPush);
        Assert.Equal(new Rect(660, 190, 600, 700).ToString(), clip.Rect.ToString());
        // The clip must be closed after the last row, or whatever is drawn next would be cut to
        // the list's rectangle.
        Assert.Equal(DrawKind.ClipPop, List[List.Count - 1].Kind);

        list.ScrollTo(11);
        _host.Step();
        // `ScrollTo` takes a zero-based row, so 11 puts "Medal 12" on top. It is also the furthest
        // position, 21 rows less the 10 visible, so asking for 20 changes nothing.
        Assert.Equal(Enumerable.Range(12, 10).Select(i => "Medal " + i), Shown());
        // Scrolling stops with the last row at the bottom.
        list.ScrollTo(20);
        _host.Step();
        Assert.Equal(Enumerable.Range(12, 10).Select(i => "Medal " + i), Shown());

        // Row 11 now lies above the list: pressing there, over another control's place, reaches no row.
        _host.Click(new Vector2(960, 540 + 350 + 35));
        // The list's top edge is at world y 890. The first click lands 35 above it, where row 11
        // would be, and this one 35 below, in the middle of row 12.
        _host.Click(new Vector2(960, 540 + 350 - 35));
        Assert.Equal([12], clicked);

        List<string> Shown() => List.Commands.ToArray()
            .Where(c => c.Kind == DrawKind.Text && c.Color == Color.white).Select(c => c.Text!).ToList();
    }

    [Fact]
    public void Text_wraps_between_words_to_its_width_and_each_line_is_aligned()
    {
        var label = Ui.Label(_canvas, "Tip", "the quick brown fox jumps\nextraordinarily", new Vector2(960, 540), new Vector2(100, 200), 20, Color.white);
        // With the shadow off, each line of text gives exactly one command.
        label.shadowColor = Color.clear;
        _host.Step();
        var lines = Drawn.By(List, label.gameObject, DrawKind.Text);
        // A word wider than the line keeps a line to itself.
        Assert.Equal(["the quick", "brown fox", "jumps", "extraordinarily"], lines.Select(c => c.Text));
        // A width of 100 holds ten characters. "the quick" takes 90 and the next word no longer
        // fits; "extraordinarily" takes 150 and overhangs on both sides, from 885.
        Assert.Equal([90f, 90f, 50f, 150f], lines.Select(c => c.Rect.width));
        Assert.Equal([915f, 915f, 935f, 885f], lines.Select(c => c.Rect.x));
        // Four lines 1.12 sizes apart, centred in the 200 px height.
        float top = 440 + (200 - (3 * 22.4f + 20)) / 2;
        Assert.Equal(lines.Select((_, i) => MathF.Round(top + i * 22.4f)), lines.Select(c => c.Rect.y));

        // A shorter text must replace the old layout, with none of the earlier four lines left
        // behind.
        label.text = "the quick";
        _host.Step();
        Assert.Equal(["the quick"], Drawn.By(List, label.gameObject, DrawKind.Text).Select(c => c.Text));
    }
}
