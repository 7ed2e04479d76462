using Zintero.Game.Flow;
using Zintero.Platform;

namespace Zintero.Game.Match;

/// <summary>
/// One player's turn loop: spawn a pair, wait for rest, clear groups after a short delay, let the
/// marbles above fall for chains, settle garbage, spawn again. Also the fall-speed ramp and the
/// one-player clock.
/// </summary>
public partial class PlayerManager : Component
{
    public const float kDelayBeforeCheckingForMatches = 0.5f;

    public GameManager? gameManager;
    /// <summary>The object tagged "GameCentre", found at reset; absent until the online hub exists.</summary>
    public GameObject? gameCentre;
    /// <summary>The object tagged "Medals", found at reset; absent until the medal controller exists.</summary>
    public GameObject? medalController;
    public Board? boardReference;
    public Spawner? spawnerReference;
    public Transform? marbleParentReference;
    public Transform? collectionObjectParentReference;
    /// <summary>This player's power bar; absent in the one-player scenes.</summary>
    public Component? powerBarReference;
    public BadMarbleSpawner? badMarbleSpawner_OverEnemy;
    public BadMarbleSpawner? badMarbleSpawner_OverMe;
    public TextualFeedback? textualFeedback;
    public Template? collectionObjectPrototype;
    public Text? clockText;
    public PlayerState currentState = PlayerState.PreStart;
    public int score;
    public Text? scoreObject;
    public int chains;
    public float pauseTime;
    public int numberOfChains;
    public bool increaseSpeedOfMarbles = true;
    public float startTime;
    public float fallIncrementDelay = 30f;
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

    protected override void Start() => Reset();

    public void Reset() { }
    public void SetState(PlayerState newState) { currentState = newState; }
    public void StartGame() => SetState(PlayerState.SpawningNewMarble);
    public bool GetAIControlled() => AIControlled;
    public void initClock() { }
    public void updateClock() { }
}
