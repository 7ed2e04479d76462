/*
 * Builds small canvases by hand, steps a headless host and inspects the draw commands that result.
 * The first two tests check order, alpha and geometry, with positions given in world units (y up)
 * and rectangles read in window pixels (y down). The last one rebuilds the list repeatedly and
 * requires that no managed memory is allocated, which is why the class belongs to the
 * allocation-counting collection.
 */
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Rendering;

// One test counts the bytes a steady frame allocates.
[Collection(AllocationCounting.Name)]
public class DisplayListTests
{
    [Fact]
    public void Canvases_draw_in_sorting_order_depth_first_with_inactive_subtrees_left_out_and_group_alpha_multiplied()
    {
        var host = new HeadlessHost();
        var top = new GameObject("Top");
        // The canvas with the higher order is created first, so creation order alone would put A
        // ahead of the others.
        top.AddComponent<Canvas>().sortingOrder = 1;
        var under = new GameObject("Under");
        under.AddComponent<Canvas>();
        Drawn.Box(top.transform, "A", new Vector2(100, 100), new Vector2(50, 50), Color.red);
        var faded = Drawn.Box(under.transform, "B", new Vector2(100, 100), new Vector2(50, 50), Color.white);
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Drawn.Box(faded.transform, "C", new Vector2(10, 0), new Vector2(20, 20), Color.green);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var hidden = Drawn.Box(faded.transform, "Hidden", Vector2.zero, new Vector2(20, 20), Color.white);
        Drawn.Box(hidden.transform, "BelowHidden", Vector2.zero, new Vector2(20, 20), Color.white);
        // Only the parent is switched off; its child stays active itself and must still disappear
        // with it.
        hidden.gameObject.SetActive(false);
        Drawn.Box(under.transform, "D", new Vector2(300, 100), new Vector2(50, 50), Color.white);
        host.Step();

        var list = host.Engine.Display.List;
        // B comes before its child C, C before B's sibling D, and the whole lower canvas before A.
        Assert.Equal(
            ["B", "C", "D", "A"],
            list.Commands.ToArray().Select(c => c.Owner?.name));
        var b = Drawn.By(list, faded.gameObject).Single();
        Assert.Equal(0.5f, b.Color.a, 3);
        // C has its own group at 0.5 inside B's group at 0.5, and 0.5 × 0.5 gives 0.25.
        Assert.Equal(0.25f, Drawn.By(list, inner.gameObject).Single().Color.a, 3);
        // World y up becomes window y down: B's centre at y 100 of a 1080-high window lies 980 from the top.
        Assert.Equal(new Rect(75, 955, 50, 50).ToString(), b.Rect.ToString());
    }

    [Fact]
    public void A_filled_sprite_draws_the_filled_share_of_its_texels_and_a_radial_one_a_pie()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Ten by four texels at four bytes each; the small size makes the filled shares whole
        // texels.
        var sprite = new Sprite("bar", 10, 4, new byte[10 * 4 * 4]);
        var bar = Drawn.Box(canvas.transform, "Bar", new Vector2(500, 500), new Vector2(200, 40), Color.white);
        bar.sprite = sprite;
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.4f;
        var rise = Drawn.Box(canvas.transform, "Rise", new Vector2(500, 500), new Vector2(200, 40), Color.white);
        rise.sprite = sprite;
        rise.type = ImageType.Filled;
        rise.fillMethod = FillMethod.Vertical;
        rise.fillAmount = 0.25f;
        var dial = Drawn.Box(canvas.transform, "Dial", new Vector2(500, 500), new Vector2(40, 40), Color.white);
        dial.type = ImageType.Filled;
        dial.fillMethod = FillMethod.Radial360;
        dial.fillAmount = 0.75f;
        host.Step();

        var list = host.Engine.Display.List;
        var h = Drawn.By(list, bar.gameObject).Single();
        // A fill of 0.4 takes 4 of the 10 texel columns and 80 of the 200 pixels, leaving both
        // heights whole. Cropping source and target alike keeps the picture from being squeezed.
        Assert.Equal((4f, 4f, 80f, 40f), (h.Source.width, h.Source.height, h.Rect.width, h.Rect.height));
        // Vertical fills rise from the bottom: the lowest quarter of the texels, at the bottom of the rectangle.
        var v = Drawn.By(list, rise.gameObject).Single();
        // A quarter of 4 rows is the single row 3, and a quarter of 40 pixels is 10. The rectangle
        // spans 560 to 600 in the window, so its lowest 10 pixels start at 590.
        Assert.Equal((3f, 1f, 10f, 590f), (v.Source.y, v.Source.height, v.Rect.height, v.Rect.y));
        var r = Drawn.By(list, dial.gameObject).Single();
        // A radial fill is not cropped to a smaller rectangle; the command carries the share
        // itself.
        Assert.Equal((DrawKind.RadialFill, 0.75f), (r.Kind, r.Fill));
    }

    [Fact]
    public void A_steady_frame_of_every_kind_of_drawing_allocates_nothing()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.transform;
        Drawn.Box(root, "Panel", new Vector2(960, 540), new Vector2(800, 600), Color.gray).cornerRadius = 20;
        var button = Drawn.Box(root, "Button", new Vector2(960, 300), new Vector2(400, 100), Color.red);
        button.outlineWidth = 3;
        button.outlineColor = Color.white;
        button.gameObject.AddComponent<Button>();
        var caption = new GameObject("Caption", button.transform).AddComponent<Text>();
        // Wrapped text is included because line breaking is a likely place for new strings to be
        // made each frame.
        caption.text = "A caption long enough to wrap onto two lines";
        var field = Drawn.Box(root, "Field", new Vector2(960, 700), new Vector2(400, 80), Color.white).gameObject.AddComponent<InputField>();
        field.textComponent = field.gameObject.AddComponent<Text>();
        field.isPassword = true;
        field.text = "secret";
        field.ActivateInputField();
        new GameObject("Slider", root).AddComponent<Slider>().value = 0.4f;
        new GameObject("Toggle", root).AddComponent<Toggle>().isOn = true;
        var rows = new GameObject("Rows", root).AddComponent<RowList>();
        for (int i = 0; i < 3; i++) new GameObject("Row", rows.transform).AddComponent<Text>().text = "row";
        var sparks = new GameObject("Sparks", root).AddComponent<ParticleSystem>();
        // Long enough that the particles outlive the frames run here and are still drawn during
        // the measurement.
        sparks.lifetime = 100;
        sparks.Play();
        host.Step(3);

        var builder = host.Engine.Display;
        // One build before the first reading lets buffers grow and first-use work finish, so the
        // ten counted builds show the steady cost.
        builder.Build(host.Engine);
        // The counter covers this thread only, so allocations on other threads do not disturb the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) builder.Build(host.Engine);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that particles were really part of the measured frame. `ToArray` allocates, so
        // this has to come after the count.
        Assert.Contains(builder.List.Commands.ToArray(), c => c.Kind == DrawKind.Particle);
    }
}
