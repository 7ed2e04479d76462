/*
 * Checks when coroutines resume, what stops them, and how work posted from another thread gets
 * back to the engine. Most tests start Wait on a component, step the host by a fixed number of
 * frames and read which frames were noted. Frames last 1/60 of a second here, so a wait of 0.1 is
 * over well within the 10 or more steps that follow it. An empty list therefore means a stopped
 * routine, not a slow one.
 */
using System.Collections;

namespace Zintero.Game.Tests.Platform;

public class RoutineTests
{
    private sealed class Runner : Component { }

    /// <summary>
    /// Notes the frame in which the wait ended. A routine stopped during its wait leaves no entry.
    /// </summary>
    private static IEnumerator Wait(float seconds, List<long> resumedAt)
    {
        yield return new WaitForSeconds(seconds);
        resumedAt.Add(Time.frameCount);
    }

    [Theory]
    [InlineData(0f, 2)]        // zero waits one frame
    [InlineData(0.5f, 31)]     // 30 steps of 1/60 after the start frame, despite float rounding
    [InlineData(0.25f, 16)]
    public void A_wait_resumes_on_the_first_frame_its_time_has_passed(float seconds, long expectedFrame)
    {
        var host = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Step();  // frame 1: the routine starts here
        var resumed = new List<long>();
        runner.StartCoroutine(Wait(seconds, resumed));
        host.Step(40);
        // Asks for exactly one entry: 0.25 seconds is 15 steps, and from frame 1 that gives frame
        // 16.
        Assert.Equal([expectedFrame], resumed);
    }

    [Fact]
    public void Routines_stop_with_their_component_and_when_stopped()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        var c = new GameObject("c").AddComponent<Runner>();
        var resumed = new List<long>();
        a.StartCoroutine(Wait(0.1f, resumed));
        var stopped = b.StartCoroutine(Wait(0.1f, resumed));
        c.StartCoroutine(Wait(0.1f, resumed));
        // Three ways to stop a routine: its object destroyed, the routine stopped by its handle,
        // its object switched off.
        Component.Destroy(a.gameObject);
        b.StopCoroutine(stopped);
        c.gameObject.SetActive(false);
        host.Step(20);
        Assert.Empty(resumed);
        // The records must be gone as well, not merely left without resuming.
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    /// <summary>Starts a routine in Awake, then switches itself off before OnEnable can run.</summary>
    private sealed class SwitchesOffInAwake : Component
    {
        public bool deactivateObject;
        public readonly List<long> resumed = new();

        protected override void Awake()
        {
            // Started first, so that switching off has a routine to stop.
            StartCoroutine(Wait(0.1f, resumed));
            if (deactivateObject) gameObject.SetActive(false); else enabled = false;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_started_in_awake_stops_when_its_component_is_switched_off_there(bool deactivateObject)
    {
        var host = new HeadlessHost();
        // Passes in a ready instance, because the flag has to be set before Awake reads it.
        var c = new GameObject("r").AddComponent(new SwitchesOffInAwake { deactivateObject = deactivateObject });
        host.Step(20);
        Assert.Empty(c.resumed);
        Assert.Equal(0, host.Engine.Routines.Count);

        // Switching back on does not bring the stopped routine back.
        c.gameObject.SetActive(true);
        c.enabled = true;
        host.Step(20);
        Assert.Empty(c.resumed);
    }

    [Fact]
    public void A_routine_can_wait_for_a_nested_routine()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        r.StartCoroutine(Outer());
        host.Step(30);
        Assert.Equal(["inner", "outer"], log);

        IEnumerator Outer()
        {
            // Yielding another enumerator holds the outer routine until the inner one has run to
            // its end, so "inner" is logged first.
            yield return Inner();
            log.Add("outer");
        }
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.1f);
            log.Add("inner");
        }
    }

    [Fact]
    public void A_handle_kept_past_its_routine_stays_done_and_stops_nothing_when_its_record_is_reused()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var resumed = new List<long>();
        var first = r.StartCoroutine(Wait(0, resumed));
        host.Step(3);
        Assert.True(first.IsDone);

        // The next routine runs on the finished one's bookkeeping: the old handle must not reach it.
        var second = r.StartCoroutine(Wait(0.1f, resumed));
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        // Must do nothing. If the old handle reached the reused record, the second routine would
        // stop and resumed would keep a single entry.
        r.StopCoroutine(first);
        host.Step(10);
        Assert.Equal(2, resumed.Count);
        Assert.True(second.IsDone);
    }

    [Fact]
    public async Task Completions_posted_from_another_thread_arrive_on_the_main_thread_in_a_later_frame()
    {
        var host = new HeadlessHost();
        long postedFrame = host.Engine.frameCount;
        var arrived = new List<(long frame, int thread)>();
        // The await ends once the work is posted, not once it has run. The posted action reads
        // frame and thread when it runs, so the entry shows where it was carried out.
        await Task.Run(() => host.Engine.MainThread.Post(() => arrived.Add((host.Engine.frameCount, Environment.CurrentManagedThreadId))));
        Assert.Empty(arrived);
        // The thread that steps the engine is its main thread, whichever one the test resumed on.
        int mainThread = Environment.CurrentManagedThreadId;
        host.Step();
        // One entry, from the very next frame and on the stepping thread.
        Assert.Equal([(postedFrame + 1, mainThread)], arrived);
    }
}
