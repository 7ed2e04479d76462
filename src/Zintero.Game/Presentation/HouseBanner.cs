/*
 * Draws one of the game's own adverts on a canvas of its own and reports its progress through the
 * banner events. Load creates the canvas with a timer on it; when the delay ends, Arrive either
 * raises FailedToLoad or takes the next invitation, builds its button and raises Loaded. Show and
 * Hide may come at any point before Destroy, which is final.
 */
using Zintero.Game.Content;
using Zintero.Game.Scenes;

namespace Zintero.Game.Presentation;

/// <summary>One house banner: it loads after the client's delay and then shows itself until hidden or destroyed.</summary>
public sealed class HouseBanner : IBannerView
{
    public const int SortingOrder = 45;
    public static readonly Vector2 Size = new(900, 100);

    /// <summary>
    /// Indexed by the number behind Kind, so the order must follow HouseBannerKind.
    /// </summary>
    private static readonly string[] s_texts =
    [
        "Can you outlast the board?  Try ENDURANCE",
        "Sign in to keep your progress safe",
        "See where you rank in the world",
    ];

    private readonly HouseAdvertising _client;
    private GameObject? _root;
    private GameObject? _face;
    /// <summary>
    /// The last wish from Show or Hide, kept so that a Hide during the load delay still counts on
    /// arrival.
    /// </summary>
    private bool _hidden;

    internal HouseBanner(HouseAdvertising client, string adUnitId)
    {
        _client = client;
        AdUnitId = adUnitId;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeftApplication;

    public string AdUnitId { get; }
    public HouseBannerKind Kind { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsShowing => IsLoaded && !_hidden && !IsDestroyed;
    public IReadOnlyList<string> TestDevices { get; private set; } = [];
    /// <summary>
    /// Zero until loaded, then the design size times the canvas scale: at a scale of 0.5 the height
    /// is 100 * 0.5 = 50.
    /// </summary>
    public float HeightInPixels => IsLoaded ? Size.y * Canvas.ScaleFor(_client.Engine.screenWidth, _client.Engine.screenHeight) : 0;
    public float WidthInPixels => IsLoaded ? Size.x * Canvas.ScaleFor(_client.Engine.screenWidth, _client.Engine.screenHeight) : 0;

    public void Load(IReadOnlyList<string> testDevices)
    {
        // _root stays set after a failed load too, so another try needs a new banner.
        if (IsDestroyed || _root is not null) return;
        TestDevices = testDevices.ToArray();
        var engine = _client.Engine;
        var root = Ui.Canvas(engine, "HouseBanner", SortingOrder);
        // Keeps the canvas and its pending timer across scene loads.
        Engine.DontDestroyOnLoad(root);
        root.AddComponent<Timer>().Set(engine.time + _client.LoadDelaySeconds, Arrive);
        _root = root;
    }

    private void Arrive()
    {
        if (IsDestroyed || _root is null) return;
        if (_client.FailLoads)
        {
            FailedToLoad?.Invoke(HouseAdvertising.NoFill);
            return;
        }
        // Taken after the failure check, so a failed load uses up no turn.
        Kind = _client.NextKind();
        _face = BuildFace(_root.transform);
        _face.SetActive(!_hidden);
        // Set before the event, so a Loaded handler such as AdsController's can already read the
        // real sizes.
        IsLoaded = true;
        Loaded?.Invoke();
    }

    private GameObject BuildFace(Transform canvas)
    {
        var safe = Ui.SafeArea(canvas);
        var face = Ui.Button(safe, "BannerFace", "", Vector2.zero, Size, Color.Hex(0xFFF3C4), () =>
        {
            Opened?.Invoke();
            _client.Follow(Kind);
            Closed?.Invoke();
        }, 34);
        // The offset is 100 / 2 + 6 = 56: half the height plus a margin of 6.
        Ui.Dock(face, new Vector2(0.5f, 0), new Vector2(0, Size.y / 2 + 6));
        var img = face.GetComponent<Image>()!;
        img.cornerRadius = 20;
        img.outlineColor = Palette.Title;
        var caption = face.GetComponentInChildren<Text>()!;
        caption.text = s_texts[(int)Kind];
        caption.color = Color.Hex(0x3A2470);
        caption.shadowColor = Color.clear;
        Ui.Label(face.transform, "AdMark", "AD", new Vector2(-Size.x / 2 + 34, Size.y / 2 - 18), new Vector2(50, 26), 20, Color.Hex(0x8A7BB8), bold: true)
            .shadowColor = Color.clear;
        return face.gameObject;
    }

    public void Show()
    {
        if (IsDestroyed) return;
        _hidden = false;
        _face?.SetActive(true);
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        _hidden = true;
        _face?.SetActive(false);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (_root is not null) _client.Engine.Destroy(_root);
        _root = _face = null;
    }

    /// <summary>Leaving the game from the banner (an address opened outside it).</summary>
    public void LeaveApplication()
    {
        if (IsShowing) LeftApplication?.Invoke();
    }

    /// <summary>Runs one action once the engine clock passes a time.</summary>
    private sealed class Timer : Component
    {
        private float _at;
        private Action? _then;

        public void Set(float at, Action then)
        {
            _at = at;
            _then = then;
        }

        protected override void Update()
        {
            if (_then is null || engine.time < _at) return;
            var then = _then;
            // Cleared before the call, so later frames return early and the action runs once.
            _then = null;
            then();
        }
    }
}
