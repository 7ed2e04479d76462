using System.Net.Mail;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Zintero.Platform.Backend;

/// <summary>
/// The game backend kept in memory, for tests of the online flows without a server. It keeps the
/// service's rules and its error codes and texts: unique user names (any letter case) and
/// addresses, one answer for every failed login, 1006 for a Facebook identity linked to nobody,
/// a session for every call about "me", best scores only. Each <see cref="Connect"/> is one
/// client with its own session; all clients share the players. Main thread only.
/// </summary>
public sealed partial class InMemoryBackend
{
    public const int PageSize = 20;
    internal const int MaxPage = 100_000_000;
    internal const int MaxKeysPerRequest = Zintero.Contract.ApiPaths.MaxKeysPerRequest;

    // The service's error codes, with the texts the real client gives them.
    internal static readonly BackendError InvalidSession = BackendError.For(1001);
    internal static readonly BackendError LoginFailed = BackendError.For(1002);
    internal static readonly BackendError UserNameTaken = BackendError.For(1003);
    internal static readonly BackendError EmailTaken = BackendError.For(1004);
    internal static readonly BackendError LoginNotFound = BackendError.For(BackendError.LoginNotFound);
    internal static readonly BackendError FacebookLinkedElsewhere = BackendError.For(1007);
    private const int InvalidRequest = 1000;

    private readonly List<InMemoryPlayer> _players = new();
    private readonly Dictionary<string, (string Id, string Name)> _facebookTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(string PlayerId, long Score, long Seq)>> _boards = new(StringComparer.Ordinal);
    private readonly Queue<BackendError> _failures = new();
    private readonly List<string> _calls = new();
    private readonly List<string> _passwordResets = new();
    private long _nextSeq;

    /// <summary>While set, every request fails as if the network were down.</summary>
    public bool Offline { get; set; }

    /// <summary>Dates achievement reports; a fixed date unless the test gives a clock.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UnixEpoch;

    internal DateTimeOffset Now() => Clock();

    public IReadOnlyList<InMemoryPlayer> Players => _players;

    /// <summary>The operations asked for, in order, by name ("CreatePlayer", "LogInWithSecret", ...).</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>The addresses a reset mail went to (known addresses only).</summary>
    public IReadOnlyList<string> PasswordResets => _passwordResets;

    public IBackendClient Connect(MainThreadQueue mainThread) => new InMemoryBackendClient(this, mainThread);

    /// <summary>The next request fails with this error, whatever it is.</summary>
    public void FailNext(BackendError error) => _failures.Enqueue(error);

    public InMemoryPlayer? FindPlayer(string id) => _players.Find(p => p.Id == id);

    /// <summary>A player made directly, as another device would have made it.</summary>
    public InMemoryPlayer AddPlayer(string? userName = null, string? email = null, string? password = null)
    {
        var player = NewPlayer(userName);
        if (email is not null) player.Email = email.ToLowerInvariant();
        if (password is not null) player.PasswordHash = Hash(player.Id, password);
        return player;
    }

    /// <summary>A Facebook access token for the named person; one name is one identity.</summary>
    public string IssueFacebookToken(string name)
    {
        string token = "fb-token-" + (_facebookTokens.Count + 1);
        _facebookTokens[token] = ("fb:" + name.Trim().ToLowerInvariant(), name);
        return token;
    }

    // ---- the operations, called by the clients ----

    /// <summary>Counts the call and answers for the network first: null when the request reaches the service.</summary>
    internal BackendError? Begin(string operation)
    {
        _calls.Add(operation);
        if (Offline) return BackendError.For(BackendError.ConnectionFailed, "Connection refused");
        return _failures.Count > 0 ? _failures.Dequeue() : null;
    }

    internal BackendError? CreatePlayer(string? userName, out CreatedPlayer? created)
    {
        created = null;
        if (userName is not null && (CheckUserName(userName) ?? NameTaken(userName, null)) is { } error) return error;
        var player = NewPlayer(userName);
        created = new CreatedPlayer(player.Id, player.Secret);
        return null;
    }

    internal InMemoryPlayer? LogInWithSecret(string playerId, string secret) =>
        FindPlayer(playerId) is { } p && p.Secret == secret ? p : null;

    internal BackendError? LogInWithFacebook(string token, out InMemoryPlayer? player)
    {
        player = null;
        if (!_facebookTokens.TryGetValue(token, out var identity)) return LoginFailed;
        player = _players.Find(p => p.FacebookId == identity.Id);
        if (player is null) return LoginNotFound;
        player.FacebookName = identity.Name;
        return null;
    }

    internal InMemoryPlayer? LogInWithEmail(string email, string password)
    {
        string normal = email.ToLowerInvariant();
        var player = _players.Find(p => p.Email == normal);
        return player?.PasswordHash is { } hash && CryptographicOperations.FixedTimeEquals(hash, Hash(player.Id, password))
            ? player : null;
    }

    internal BackendError? LinkFacebook(InMemoryPlayer me, string token, out string? facebookName)
    {
        facebookName = null;
        if (!_facebookTokens.TryGetValue(token, out var identity)) return LoginFailed;
        if (_players.Exists(p => p.FacebookId == identity.Id && p != me)) return FacebookLinkedElsewhere;
        me.FacebookId = identity.Id;
        me.FacebookName = facebookName = identity.Name;
        return null;
    }

    internal BackendError? SetUserName(InMemoryPlayer me, string userName)
    {
        if ((CheckUserName(userName) ?? NameTaken(userName, me)) is { } error) return error;
        me.UserName = userName;
        return null;
    }

    internal BackendError? SetEmailAndPassword(InMemoryPlayer me, string email, string password)
    {
        if (!IsEmail(email)) return Invalid("email is not a valid address");
        if (password.Length is < 8 or > 128) return Invalid("password must be 8 to 128 characters");
        string normal = email.ToLowerInvariant();
        if (_players.Exists(p => p.Email == normal && p != me)) return EmailTaken;
        me.Email = normal;
        me.PasswordHash = Hash(me.Id, password);
        return null;
    }

    internal BackendError? RequestPasswordReset(string email)
    {
        if (!IsEmail(email)) return Invalid("email is not a valid address");
        string normal = email.ToLowerInvariant();
        if (_players.Exists(p => p.Email == normal)) _passwordResets.Add(normal);
        return null;
    }

    internal static BackendError? CheckKey(string key, string what) =>
        KeyPattern().IsMatch(key) ? null : Invalid($"{what} must be 1 to 64 letters, digits, '_', '-' or '.'");

    internal ScorePosted PostScore(InMemoryPlayer me, string board, long score)
    {
        if (!_boards.TryGetValue(board, out var scores)) _boards[board] = scores = new();
        int i = scores.FindIndex(s => s.PlayerId == me.Id);
        if (i < 0) scores.Add((me.Id, score, _nextSeq++));
        else if (score > scores[i].Score) scores[i] = (me.Id, score, _nextSeq++);
        var kept = scores[i < 0 ? scores.Count - 1 : i];
        long ahead = scores.Count(s => s.Score > kept.Score || (s.Score == kept.Score && s.Seq < kept.Seq));
        return new ScorePosted(kept.Score, ahead + 1, scores.Count);
    }

    internal LeaderboardPage Page(string board, int page)
    {
        var entries = new List<LeaderboardEntry>();
        if (_boards.TryGetValue(board, out var scores))
        {
            long rank = (long)(page - 1) * PageSize;
            foreach (var s in scores.OrderByDescending(s => s.Score).ThenBy(s => s.Seq).Skip((page - 1) * PageSize).Take(PageSize))
            {
                var p = FindPlayer(s.PlayerId)!;
                string name = p.UserName ?? "";
                entries.Add(new LeaderboardEntry(++rank, name, p.FacebookName ?? name, s.Score));
            }
        }
        return new LeaderboardPage(PageSize, entries);
    }

    // ---- helpers ----

    private InMemoryPlayer NewPlayer(string? userName)
    {
        int n = _players.Count + 1;
        var player = new InMemoryPlayer("player-" + n, "secret-" + n, userName);
        _players.Add(player);
        return player;
    }

    private BackendError? NameTaken(string userName, InMemoryPlayer? me) =>
        _players.Exists(p => p != me && string.Equals(p.UserName, userName, StringComparison.OrdinalIgnoreCase)) ? UserNameTaken : null;

    private static BackendError? CheckUserName(string name)
    {
        if (name.Length is < 3 or > 64) return Invalid("userName must be 3 to 64 characters");
        if (name.Any(char.IsControl) || name.Trim().Length != name.Length)
            return Invalid("userName may not hold control characters or start or end with spaces");
        return null;
    }

    private static bool IsEmail(string email) =>
        email.Length <= 254 && MailAddress.TryCreate(email, out var parsed) && parsed.Address == email && parsed.Host.Contains('.');

    internal static BackendError Invalid(string description) => BackendError.For(InvalidRequest, description);

    // Kept as a salted digest, not as typed: even a stand-in holds no password in the clear.
    private static byte[] Hash(string salt, string password) => SHA256.HashData(Encoding.UTF8.GetBytes(salt + "\n" + password));

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex KeyPattern();
}
