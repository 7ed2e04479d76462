using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Zintero.Bench;

/// <summary>
/// One engine frame, headless, with its display list built as for a window, over a scene of 200
/// active objects under a canvas: sprites that move every frame, sprites whose timed routine wakes
/// every quarter second, and filled gauges with labels. A steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private const string Scene = "EngineFrame";
    private const int Movers = 80, Blinkers = 60, Gauges = 59;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(e => e.RegisterScene(Scene, Build));
        _host.LoadScene(Scene);
        // Past every Start and a few wakes of each routine.
        _host.Step(120);
    }

    [Benchmark]
    public void SteadyFrame() => _host.Step();

    private static void Build(Engine engine)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Movers; i++)
        {
            var go = Node(canvas.transform, "Mover", i);
            go.AddComponent<Image>();
            go.AddComponent<Mover>().phase = i * 0.1f;
        }
        for (int i = 0; i < Blinkers; i++)
        {
            var go = Node(canvas.transform, "Blinker", i);
            go.AddComponent<Image>();
            // Staggered so that some routines wake on most frames.
            go.AddComponent<Blinker>().delay = i / (float)Blinkers * Blinker.Period;
        }
        for (int i = 0; i < Gauges; i++)
        {
            var go = Node(canvas.transform, "Gauge", i);
            var bar = go.AddComponent<Image>();
            bar.type = ImageType.Filled;
            go.AddComponent<Text>().text = "Gauge " + i;
            go.AddComponent<Gauge>().speed = 0.5f + i % 5 * 0.1f;
        }
    }

    private static GameObject Node(Transform parent, string name, int i)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(100 + i % 20 * 85, 100 + i / 20 * 120, 0);
        go.transform.sizeDelta = new Vector2(64, 64);
        return go;
    }

    /// <summary>Circles around where it started and keeps inside the canvas afterwards.</summary>
    private sealed class Mover : Component
    {
        public float phase;
        private Vector3 _anchor;

        protected override void Start() => _anchor = transform.localPosition;

        protected override void Update()
        {
            float a = Time.time * 2f + phase;
            transform.localPosition = _anchor + new Vector3(Mathf.Cos(a) * 40f, Mathf.Sin(a) * 40f, 0);
        }

        protected override void LateUpdate()
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(Mathf.Clamp(p.x, 0, Canvas.ReferenceWidth), Mathf.Clamp(p.y, 0, Canvas.ReferenceHeight), 0);
        }
    }

    /// <summary>Switches its image's colour from a timed routine.</summary>
    private sealed class Blinker : Component
    {
        public const float Period = 0.25f;
        public float delay;
        private Image _image = null!;

        protected override void Start()
        {
            _image = GetComponent<Image>()!;
            StartCoroutine(Blink());
        }

        private IEnumerator Blink()
        {
            yield return new WaitForSeconds(delay);
            // One wait object for the whole loop, as allocation-free game code would keep it.
            var wait = new WaitForSeconds(Period);
            bool on = false;
            while (true)
            {
                on = !on;
                _image.color = on ? Color.white : Color.clear;
                yield return wait;
            }
        }
    }

    /// <summary>Fills and empties its bar after the frame's updates.</summary>
    private sealed class Gauge : Component
    {
        public float speed;
        private Image _bar = null!;

        protected override void Start() => _bar = GetComponent<Image>()!;

        protected override void LateUpdate() => _bar.fillAmount = Mathf.Abs(Mathf.Sin(Time.time * speed));
    }
}
