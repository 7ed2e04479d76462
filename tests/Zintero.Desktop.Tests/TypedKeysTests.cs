/*
 * Feeds scripted keyboard polls to TypedKeys and compares the InputState it fills, frame by frame,
 * with the expected text. A row of Typing gives the reason, the polls and the frames; the test
 * parses each poll into presses, held keys and releases, and Keys turns the resulting sets back
 * into text. One queue and one state serve a whole row, because a press left waiting by one poll
 * comes out in a later frame.
 */
namespace Zintero.Desktop.Tests;

public sealed class TypedKeysTests
{
    // A poll: "+K" pressed (in order), "*K" down now, "-K" let go since the last poll.
    // A frame: "down … | held … | up …", each list sorted.
    public static TheoryData<string, string[], string[]> Typing => new()
    {
        {
            "two keys typed inside one frame play in two frames, in the order typed",
            ["+DownArrow +Return", "", ""],
            ["down DownArrow | held DownArrow | up", "down Return | held Return | up DownArrow", "down | held | up Return"]
        },
        {
            "shift counts in the frame of the key it was held for",
            ["+Shift +Tab", ""],
            ["down Shift Tab | held Shift Tab | up", "down | held | up Shift Tab"]
        },
        {
            "one key tapped twice inside one frame is let go between its presses",
            ["+A +A", "", "", ""],
            ["down A | held A | up", "down | held | up A", "down A | held A | up", "down | held | up A"]
        },
        {
            "a waiting key still held is neither held nor let go before its press, then held until let go",
            ["+LeftArrow +RightArrow *RightArrow", "*RightArrow", "-RightArrow"],
            ["down LeftArrow | held LeftArrow | up", "down RightArrow | held RightArrow | up LeftArrow", "down | held | up RightArrow"]
        },
        {
            "a held key let go and pressed again inside one frame shows its release first",
            ["+A *A", "*A", "+A *A", "*A", "-A"],
            ["down A | held A | up", "down | held A | up", "down | held | up A", "down A | held A | up", "down | held | up A"]
        },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Keys_typed_faster_than_the_frames_each_get_a_frame(string why, string[] polls, string[] frames)
    {
        var queue = new TypedKeys();
        var state = new InputState();
        var seen = new List<string>();
        foreach (var poll in polls)
        {
            // A list, because order and repeats count: "+A +A" must arrive as two presses, which a
            // set would merge into one.
            var pressed = new List<KeyCode>();
            var down = new HashSet<KeyCode>();
            var released = new HashSet<KeyCode>();
            // An empty poll gives no tokens but still runs a frame, which is how waiting presses
            // drain: after "+DownArrow +Return", the first empty poll presses Return and lets
            // DownArrow go, and the second lets Return go.
            foreach (var token in poll.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var key = Enum.Parse<KeyCode>(token[1..]);
                switch (token[0])
                {
                    case '+': pressed.Add(key); break;
                    case '*': down.Add(key); break;
                    default: released.Add(key); break;
                }
            }
            state.BeginFrame();
            queue.Next(state, pressed, down, released);
            seen.Add($"down{Keys(state.keysDown)} | held{Keys(state.keysHeld)} | up{Keys(state.keysUp)}");
        }
        Assert.True(frames.SequenceEqual(seen), $"{why}:\n{string.Join("\n", seen)}");
        // A row needs enough polls to play out its presses; one still queued fails here even when
        // the frames match.
        Assert.Equal(0, queue.Waiting);
    }

    /// <summary>
    /// Sorted because a HashSet promises no order. Each name brings its own leading space, so Shift
    /// and Tab give " Shift Tab" and an empty set leaves a bare "up".
    /// </summary>
    private static string Keys(HashSet<KeyCode> keys) => string.Concat(keys.Select(k => k.ToString()).Order(StringComparer.Ordinal).Select(k => " " + k));
}
