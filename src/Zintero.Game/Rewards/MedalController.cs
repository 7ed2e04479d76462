using Zintero.Game.Flow;
using Zintero.Game.Scenes;

namespace Zintero.Game.Rewards;

/// <summary>
/// The medal controller: one object for the whole run, tagged "Medals", that awards, queues and
/// counts medals, plays their sounds and tells the menu to show its new-medal animation.
/// </summary>
/// <remarks>
/// A medal is counted the moment it is won; only its pop-down waits in the queue. Medals won
/// faster than the pop-down can show them are shown later, in the order they were won.
/// </remarks>
public class MedalController : Component
{
    public const int MEDAL_MATCH_4_RED = 0;
    public const int MEDAL_MATCH_4_SILVER = 1;
    public const int MEDAL_MATCH_4_GREEN = 2;
    public const int MEDAL_MATCH_4_BLUE = 3;
    public const int MEDAL_MATCH_4_PINK = 4;
    public const int MEDAL_MATCH_4_YELLOW = 5;
    public const int MEDAL_MATCH_4_TEAL = 6;
    public const int MEDAL_MATCH_5 = 7;
    public const int MEDAL_MATCH_6 = 8;
    public const int MEDAL_MATCH_7 = 9;
    public const int MEDAL_FREEZE = 10;
    public const int MEDAL_OBSCURE = 11;
    public const int MEDAL_SPEED_UP = 12;
    public const int MEDAL_SWITCH = 13;
    public const int MEDAL_MATCH_8 = 14;
    public const int MEDAL_MATCH_2_GROUPS = 15;
    public const int MEDAL_SURVIVE_5_MINS = 16;
    public const int MEDAL_SURVIVE_10_MINS = 17;
    public const int MEDAL_SURVIVE_15_MINS = 18;
    public const int MEDAL_SURVIVE_20_MINS = 19;
    public const int MEDAL_SURVIVE_25_MINS = 20;

    public const int kQueueSlots = 8;
    public const float kMedalSpacing = 2f;
    public const string NewMedalAvailable = "NewMedalAvailable";
    public const string NewMedalDefault = "NewMedalDefault";

    // The log line of each medal when it is shown, made once (medals are won in play); the later medals write none.
    private static readonly string[] s_awardLines = Array.ConvertAll(
    [
        "MEDAL_MATCH_4_RED", "MEDAL_MATCH_4_SILVER", "MEDAL_MATCH_4_GREEN", "MEDAL_MATCH_4_BLUE",
        "MEDAL_MATCH_4_PINK", "MEDAL_MATCH_4_YELLOW", "MEDAL_MATCH_4_TEAL", "MEDAL_MATCH_5", "MEDAL_MATCH_6",
        "MEDAL_MATCH_7", "MEDAL_FREEZE", "MEDAL_OBSCURE", "MEDAL_SPEED_UP", "MEDAL_SWITCH", "MEDAL_MATCH_8",
    ], static name => name + " Awarded");

    public Sprite?[] medals = [];
    public string[] medalNames = [];
    public Text? medalCountText;
    public Animator? medalAnim;
    public MedalAwardPopup? medalAwardPopup;
    public AudioSource? Match4Sound, Cluster5Sound, Cluster6Sound, Cluster7Sound, Cluster8Sound, SpecialSound, SurvivalSound;
    /// <summary>Medals waiting for the pop-down, oldest first; -1 marks an empty slot.</summary>
    public readonly int[] medalQueue = [-1, -1, -1, -1, -1, -1, -1, -1];
    public float medalTimer;
    public bool medalAwardAnimPending;
    public bool awardTest;
    /// <summary>Objects made with this controller that go when a later copy of it stands down.</summary>
    public GameObject? companion;

    /// <summary>The medals counted: the length of <see cref="medals"/>.</summary>
    public int MedalCount => medals.Length;

    protected override void Start()
    {
        if (engine.FindGameObjectsWithTag(Tags.Medals).Length > 1)
        {
            // The menu scene brings a new copy each time it loads; the first one stays.
            Destroy(companion);
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        if (companion != null) DontDestroyOnLoad(companion);
        setMedalCount();
    }

    /// <summary>Counts medal <paramref name="val"/> and shows it now, or once the pop-down is free.</summary>
    public void awardMedal(int val)
    {
        if (val < 0 || val >= PlayerRecord.kMedalCount)
        {
            Debug.LogError("No medal " + val);
            return;
        }
        string key = PlayerRecord.MedalKey(val);
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key) + 1);
        medalAwardAnimPending = true;
        if (QueueHasWaiting() || !CanShowNow()) setMedalQueue(val);
        else ShowMedal(val);
    }

    /// <summary>Puts <paramref name="m"/> after the medals already waiting; with all slots taken its pop-down is skipped.</summary>
    public void setMedalQueue(int m)
    {
        for (int i = 0; i < medalQueue.Length; i++)
        {
            if (medalQueue[i] >= 0) continue;
            medalQueue[i] = m;
            return;
        }
        Debug.LogError("Medal queue full: " + m + " counted without its pop-down");
    }

    /// <summary>Shows how many distinct medals have been won at least once.</summary>
    public void setMedalCount()
    {
        if (medalCountText == null) medalCountText = engine.FindWithTag(Tags.MedalCount)?.GetComponent<Text>();
        if (medalCountText == null) return;
        medalCountText.text = DistinctMedalsWon(MedalCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>How many of medals 0..count−1 have been won at least once.</summary>
    public static int DistinctMedalsWon(int count)
    {
        int won = 0;
        for (int n = 0; n < count && n < PlayerRecord.kMedalCount; n++)
            if (PlayerPrefs.GetInt(PlayerRecord.MedalKey(n)) > 0) won++;
        return won;
    }

    public void resetMedalAnim()
    {
        if (medalAnim == null) medalAnim = engine.FindWithTag(Tags.MedalAwardAnim)?.GetComponent<Animator>();
        if (medalAnim != null) medalAnim.Play(NewMedalDefault);
    }

    protected override void Update()
    {
        if (awardTest)
        {
            awardTest = false;
            awardMedal(MEDAL_SPEED_UP);
            awardMedal(MEDAL_SWITCH);
        }

        if (medalAwardAnimPending && SceneManager.activeScene == SceneNames.MainMenu)
        {
            var anim = engine.FindWithTag(Tags.MedalAwardAnim)?.GetComponent<Animator>();
            if (anim != null)
            {
                medalAnim = anim;
                anim.Play(NewMedalAvailable);
                medalAwardAnimPending = false;
                setMedalCount();
            }
        }

        // The slot is emptied before the medal is shown, and only when it can be shown, so the
        // queue never drops or reorders what waits in it.
        if (medalQueue[0] >= 0 && CanShowNow())
        {
            int next = medalQueue[0];
            Array.Copy(medalQueue, 1, medalQueue, 0, medalQueue.Length - 1);
            medalQueue[^1] = -1;
            ShowMedal(next);
        }
    }

    private bool QueueHasWaiting() => medalQueue[0] >= 0;

    private bool CanShowNow()
    {
        var popup = FindPopup();
        bool showing = popup != null && popup.isShowing();
        return !showing && Time.time >= medalTimer;
    }

    private MedalAwardPopup? FindPopup()
    {
        medalAwardPopup = engine.FindWithTag(Tags.MedalAward)?.GetComponent<MedalAwardPopup>();
        return medalAwardPopup;
    }

    private void ShowMedal(int val)
    {
        medalTimer = Time.time + kMedalSpacing;
        var popup = FindPopup();
        // A scene without the pop-down still counts the medal and plays its sound.
        if (popup != null)
        {
            if (popup.medalType != null && val < medals.Length) popup.medalType.sprite = medals[val];
            if (popup.medalName != null && val < medalNames.Length) popup.medalName.text = medalNames[val];
            popup.show();
        }
        if (val < s_awardLines.Length) Debug.Log(s_awardLines[val]);
        // Award sounds play whatever the sound switch says.
        SoundFor(val)?.Play();
    }

    private AudioSource? SoundFor(int val) => val switch
    {
        <= MEDAL_MATCH_4_TEAL => Match4Sound,
        MEDAL_MATCH_5 => Cluster5Sound,
        MEDAL_MATCH_6 => Cluster6Sound,
        MEDAL_MATCH_7 => Cluster7Sound,
        MEDAL_MATCH_8 => Cluster8Sound,
        >= MEDAL_SURVIVE_5_MINS => SurvivalSound,
        _ => SpecialSound,
    };
}
