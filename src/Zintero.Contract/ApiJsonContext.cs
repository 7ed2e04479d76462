using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zintero.Contract;

/// <summary>
/// The wire's JSON, generated at build time: camel-case names matched exactly, numbers only as JSON
/// numbers (so <c>"5"</c> is not a score), and a reply missing a field, or holding null where the
/// record has no null, does not read.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict, RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(CreatePlayerRequest))]
[JsonSerializable(typeof(CreatedPlayerResponse))]
[JsonSerializable(typeof(SecretLoginRequest))]
[JsonSerializable(typeof(EmailLoginRequest))]
[JsonSerializable(typeof(FacebookTokenRequest))]
[JsonSerializable(typeof(SessionResponse))]
[JsonSerializable(typeof(FacebookSessionResponse))]
[JsonSerializable(typeof(FacebookLinkResponse))]
[JsonSerializable(typeof(PasswordResetRequest))]
[JsonSerializable(typeof(PasswordResetConfirmRequest))]
[JsonSerializable(typeof(DevFacebookTokenRequest))]
[JsonSerializable(typeof(DevFacebookTokenResponse))]
[JsonSerializable(typeof(UpdatePlayerRequest))]
[JsonSerializable(typeof(PlayerDetailsResponse))]
[JsonSerializable(typeof(PlayerDataResponse))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScorePostedResponse))]
[JsonSerializable(typeof(LeaderboardPageResponse))]
[JsonSerializable(typeof(AchievementReportRequest))]
[JsonSerializable(typeof(AchievementRow))]
[JsonSerializable(typeof(AchievementsResponse))]
[JsonSerializable(typeof(EventRequest))]
[JsonSerializable(typeof(ErrorResponse))]
public sealed partial class ApiJsonContext : JsonSerializerContext;
