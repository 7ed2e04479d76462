/*
 * Runs a board's turn as a state machine: in each active, unpaused frame Update calls one handler
 * for currentState, and SetState does the entry work of the state that follows. Spawning leads to
 * MarbleMovement, which alternates with TriggeringMarbleMovement until the tiles rest, then to
 * CheckingForMatches. A clear goes through DelayForDestruction back to movement, so chains come
 * from repeating that loop; a check without a clear releases garbage and returns to spawning.
 * Reset has to come first, because it takes the base fall speed and the start time that the speed
 * ramp uses.
 */
using Zintero.Game.Flow;
using Zintero.Game.Online;
using Zintero.Game.Presentation;
using Zintero.Game.Rewards;
using Zintero.Game.Scenes;

namespace Zintero.Game.Match;

/// <summary>
/// One player's turn loop: spawn a pair, wait for rest, clear groups after a short delay, let the
/// marbles above fall for chains, settle garbage, spawn again. Also the fall-speed ramp and the
/// one-player clock.
/// </summary>
public partial class PlayerManager : Component
{
    public const float kDelayBeforeCheckingForMatches = 0.5f;

    /// <summary>Room for every tile a board holds at once: the grid, the pair in play and the next pair, with spare.</summary>
    public const int kMarbleCapacity = Board.kBoardWidth * Board.kBoardHeight + 16;

    public GameManager? gameManager;
    /// <summary>The hub on the object tagged "GameCentre", found at reset; absent while no scene holds one.</summary>
    public GameCentre? gameCentre;
    /// <summary>The controller on the object tagged "Medals", found at reset; absent while no scene holds one.</summary>
    public MedalController? medalController;
    public Board? boardReference;
    public Spawner? spawnerReference;
    public Transform? marbleParentReference;
    public Transform? collectionObjectParentReference;
    /// <summary>This player's power bar; absent in the one-player scenes.</summary>
    public PowerBar? powerBarReference;
    public BadMarbleSpawner? badMarbleSpawner_OverEnemy;
    /// <summary>
    /// Drained by ReleasingBadMarbles at the end of each turn; when it is null that step is passed
    /// over.
    /// </summary>
    public BadMarbleSpawner? badMarbleSpawner_OverMe;
    public TextualFeedback? textualFeedback;
    public Template? collectionObjectPrototype;
    public Text? clockText;
    /// <summary>
    /// Change this through SetState: a direct write skips the entry work, such as restarting the
    /// match delay or saving at game over.
    /// </summary>
    public PlayerState currentState = PlayerState.PreStart;
    public int score;
    public Text? scoreObject;
    public int chains;
    public float pauseTime;
    /// <summary>
    /// Groups cleared since the last spawn, not passes over the board: two groups found in one
    /// check already count as 2.
    /// </summary>
    public int numberOfChains;
    public bool increaseSpeedOfMarbles = true;
    public float startTime;
    public float fallIncrementDelay = 30f;
    /// <summary>
    /// The base the ramp adds to. It is read from Tile.fallSpeed in Reset, before any step of this
    /// game has raised that value.
    /// </summary>
    public float initialFallSpeed;
    public float fallSpeedIncrease = 10f;
    public float maxFallSpeed = 200f;
    public float checkMatchesDelay;
    public bool matchesFound;
    public bool AIControlled;
    public int medalChain;
    public float medalChainTimer;
    public float detectDoubleChainTimer;
    public int doubleChains;
    public float clockValue;
    public int minutes;
    public int seconds;

    // The tiles under the marble container, gathered again only once the object tree has changed.
    private readonly List<Tile> _tiles = new(kMarbleCapacity);
    private long _tilesVersion = -1;
    private Transform? _tilesParent;

    protected override void Start() => Reset();

    /// <summary>
    /// Puts the board at the start of a game. The base speed is read before the state changes, and
    /// entering StartingGame stamps startTime, so both are ready when the first spawn works out the
    /// ramp.
    /// </summary>
    public void Reset()
    {
        score = 0;
        chains = 0;
        pauseTime = 0;
        initialFallSpeed = Tile.fallSpeed;
        AdsController.HideBannerIfAny();
        // The one-player scenes have no power bar and play from the first frame; the versus
        // countdown starts its game itself.
        if (powerBarReference == null) GameManager.StartGame();
        gameCentre = engine.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
        medalController = engine.FindWithTag(Tags.Medals)?.GetComponent<MedalController>();
        PlayerPrefs.SetInt(PlayerRecord.LastGame_Chains, 0);
        SetState(PlayerState.StartingGame);
        initClock();
    }

    public void SetState(PlayerState newState)
    {
        // Entry work runs only on a real change of state, so asking for GameOver again while
        // already there does not save or award twice.
        if (newState == currentState) return;
        currentState = newState;
        switch (newState)
        {
            case PlayerState.StartingGame:
                startTime = Time.time;
                break;
            case PlayerState.SpawningNewMarble:
                if (increaseSpeedOfMarbles)
                {
                    // Whole steps since the start, always added to the base and never to the
                    // current speed, so several spawns within one step give the same result. With
                    // the default fields, 95 seconds gives k = 3 and a speed of base + 30, capped
                    // at 200. Before the first full step the speed is left alone.
                    int k = (int)((Time.time - startTime) / fallIncrementDelay);
                    if (k >= 1) Tile.fallSpeed = Math.Min(initialFallSpeed + fallSpeedIncrease * k, maxFallSpeed);
                }
                numberOfChains = 0;
                break;
            case PlayerState.CheckingForMatches:
                // The delay restarts on every entry, so each link of a chain waits the full half
                // second before it is judged.
                checkMatchesDelay = kDelayBeforeCheckingForMatches;
                break;
            case PlayerState.GameOver:
                SavePlayerDetails();
                TriggerAchievements();
                break;
        }
    }

    /// <summary>
    /// Moves this board alone to its first spawn. It does not set startTime, which comes from the
    /// StartingGame entry made in Reset.
    /// </summary>
    public void StartGame() => SetState(PlayerState.SpawningNewMarble);

    public bool GetAIControlled() => AIControlled;

    protected override void Update()
    {
        if (!GameManager.IsGameActiveIn(engine))
        {
            if (spawnerReference != null) spawnerReference.HideFakeMarbles(true);
            // Inactive covers both before and after a game; GameStarted tells them apart, so a
            // board still waiting for its start is not sent to GameOver.
            if (GameManager.GameStarted && currentState != PlayerState.GameOver) SetState(PlayerState.GameOver);
            return;
        }
        if (PausePopUp.PausedIn(engine))
        {
            // Returning here holds the state handlers and the clock still, so neither the match
            // delay nor the playing time runs during a pause.
            pauseTime += Time.deltaTime;
            return;
        }

        // One handler runs per frame, and a state set inside it is acted on in the next frame.
        // PreStart has no case and ends in the default log.
        switch (currentState)
        {
            case PlayerState.StartingGame: SetState(PlayerState.SpawningNewMarble); break;
            case PlayerState.SpawningNewMarble: SpawnNewMarble(); break;
            case PlayerState.MarbleMovement: MovingMarbles(); break;
            case PlayerState.CheckingForMatches: CheckForMatches(); break;
            case PlayerState.DelayForDestruction: DelayedDestruction(); break;
            case PlayerState.TriggeringMarbleMovement: TriggeringMarbleMovement(); break;
            case PlayerState.ReleaseBadMarbles: ReleasingBadMarbles(); break;
            case PlayerState.GameOver: break;
            default: Debug.Log("State Update ---Default---"); break;
        }
        updateClock();
    }

    /// <summary>
    /// A missing board counts as dead, so the callers end the game instead of reaching into null.
    /// </summary>
    private bool BoardDead() => boardReference == null || !boardReference.boardAlive;

    public void SpawnNewMarble()
    {
        if (BoardDead())
        {
            SetState(PlayerState.GameOver);
            return;
        }
        // A refusal leaves the state as it is, so the spawn is tried again next frame until the
        // earlier pair has landed.
        if (spawnerReference == null || !spawnerReference.AttemptToSpawnNewMarbles()) return;
        SetState(PlayerState.MarbleMovement);
        if (!AIControlled) medalChain = 0;
    }

    /// <summary>
    /// Decides whether the board is at rest. One tile that has not landed, or is marked to move,
    /// sends the turn to TriggeringMarbleMovement, which restarts falls and comes straight back; an
    /// empty board counts as at rest.
    /// </summary>
    public void MovingMarbles()
    {
        if (BoardDead())
        {
            if (spawnerReference != null) spawnerReference.KillActiveMarbles();
            SetState(PlayerState.GameOver);
            return;
        }
        CollectTiles();
        // The pair waiting at the spawn point never lands while it waits.
        bool hasSpawner = spawnerReference != null;
        var nextControl = hasSpawner ? spawnerReference!.controlMarble : null;
        var nextAttached = hasSpawner ? spawnerReference!.attachMarble : null;
        // Newest last: the pair in play sits at the end, so looking from there usually stops at once.
        for (int i = _tiles.Count - 1; i >= 0; i--)
        {
            var tile = _tiles[i];
            if (hasSpawner && (ReferenceEquals(tile, nextControl) || ReferenceEquals(tile, nextAttached))) continue;
            if (!tile.landed || tile.willMove)
            {
                SetState(PlayerState.TriggeringMarbleMovement);
                return;
            }
        }
        SetState(PlayerState.CheckingForMatches);
    }

    private void CollectTiles()
    {
        var parent = marbleParentReference;
        // Both the container and the tree version must match for the list to be reused; swapping
        // the container alone also forces a new search. A null container leaves the list empty.
        if (ReferenceEquals(parent, _tilesParent) && engine.TreeVersion == _tilesVersion) return;
        _tilesParent = parent;
        _tilesVersion = engine.TreeVersion;
        _tiles.Clear();
        if (parent != null) parent.gameObject.GetComponentsInChildren(_tiles);
    }

    public void CheckForMatches()
    {
        // The groups are refreshed in every frame of the delay, so the pass below judges the board
        // as it stands when the delay runs out.
        SetCollectionObjects();
        checkMatchesDelay -= Time.deltaTime;
        if (checkMatchesDelay > 0) return;

        matchesFound = false;
        int total = 0;
        var groups = collectionObjectParentReference;
        for (int i = 0; groups != null && i < groups.childCount; i++)
        {
            var group = groups.GetChild(i).gameObject.GetComponent<CollectionObject>();
            if (group == null || group.IsDestroying()) continue;
            int n = group.GetObjectCount();
            if (n < 4) continue;
            // The chain flag is read before the counter goes up. With groups of 4 and 5 in one
            // pass, the 4 scores as a plain clear and the 5 as a chain, because numberOfChains is
            // then already 1.
            CalculateScore(n, numberOfChains > 0);
            int owed = GetBadMarblesForMatches(n);
            matchesFound = true;
            numberOfChains++;
            TriggerTextualFeedback(numberOfChains > 1, group);
            DestroyAttachedBadMarbles(group);
            group.DestroyObjects();
            total += owed;
        }
        detectDoubleChainTimer = 0;
        doubleChains = 0;
        // Garbage owed for all groups of this pass goes out in one call; without a clear the total
        // is 0.
        FireBadMarbles(total);
        if (matchesFound)
        {
            SetState(PlayerState.DelayForDestruction);
            return;
        }
        // Reached only when a check finds nothing to clear, so the garbage for chains is worked
        // out once, after the whole cascade has ended.
        FireBadMarbles(GetBadMarblesForChains());
        SetState(PlayerState.ReleaseBadMarbles);
    }

    public void DelayedDestruction()
    {
        CollectTiles();
        // One tile still being destroyed holds the turn here; falling must not restart until the
        // cleared tiles are gone.
        for (int i = 0; i < _tiles.Count; i++)
            if (_tiles[i].destroying) return;
        SetState(PlayerState.TriggeringMarbleMovement);
    }

    public void TriggeringMarbleMovement()
    {
        CollectionObject.playingSFX = false;
        if (boardReference != null) boardReference.CheckForFallRestart();
        SetState(PlayerState.MarbleMovement);
    }

    public void ReleasingBadMarbles()
    {
        var incoming = badMarbleSpawner_OverMe;
        if (incoming != null)
        {
            // The flag is tested again because ReleaseMarbles may raise it. While it is up the
            // turn waits; once it drops, ReleaseMarbles is called again, and the turn moves on
            // only when that call leaves the flag down.
            if (!incoming.spawningMarbles) incoming.ReleaseMarbles();
            if (incoming.spawningMarbles) return;
        }
        SetState(PlayerState.SpawningNewMarble);
    }

    /// <summary>
    /// The clock exists only without a second board; a missing game manager counts as one-player.
    /// </summary>
    private bool HasClock() => gameManager == null || gameManager.Player2Board == null;

    public void initClock()
    {
        if (!HasClock()) return;
        minutes = 0;
        seconds = 0;
        clockValue = 0;
        if (clockText != null) clockText.text = "00:00";
    }

    public void updateClock()
    {
        if (!HasClock()) return;
        clockValue += Time.deltaTime;
        if (clockValue < 1) return;
        seconds++;
        // Subtracting 1 instead of zeroing keeps the fraction: 1.02 leaves 0.02, so the clock does
        // not lose time at each second. At most one second is counted per call.
        clockValue -= 1;
        if (seconds >= 60)
        {
            // The medal id is worked out from the minute: 15 gives 15 / 5 - 1 = 2, added to the
            // five-minute id. The survival ids must therefore stay consecutive.
            minutes++;
            seconds = 0;
            // Minutes 5, 10, 15, 20 and 25 earn the survival medals.
            if (minutes % 5 == 0 && minutes is >= 5 and <= 25) AwardMedal(MedalController.MEDAL_SURVIVE_5_MINS + minutes / 5 - 1);
        }
        if (clockText != null) clockText.text = ClockLabel(minutes, seconds);
    }

    // The labels of the first hundred minutes are made once for the whole program, so the clock
    // makes no strings in play.
    private const int kLabelledMinutes = 100;
    /// <summary>
    /// Holds 6000 labels, indexed by minutes * 60 + seconds: 2 minutes 5 seconds is entry 125,
    /// "02:05".
    /// </summary>
    private static readonly string[] s_clockLabels = MakeClockLabels();

    /// <summary>
    /// Values outside the table get a freshly built string, so 100 minutes still reads "100:00".
    /// </summary>
    public static string ClockLabel(int minutes, int seconds) =>
        minutes is >= 0 and < kLabelledMinutes && seconds is >= 0 and < 60 ? s_clockLabels[minutes * 60 + seconds] : MakeClockLabel(minutes, seconds);

    private static string MakeClockLabel(int minutes, int seconds) =>
        (minutes < 10 ? "0" : "") + minutes + ":" + (seconds < 10 ? "0" : "") + seconds;

    private static string[] MakeClockLabels()
    {
        var labels = new string[kLabelledMinutes * 60];
        for (int i = 0; i < labels.Length; i++) labels[i] = MakeClockLabel(i / 60, i % 60);
        return labels;
    }
}
