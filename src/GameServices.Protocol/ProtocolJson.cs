using System.Text.Json;
using System.Text.Json.Serialization;

namespace BibleQuiz.GameServices.Protocol;

/// <summary>
/// The API's bodies as the networked client reads and writes them (camelCase, the web defaults), their
/// serialisers generated at build time for the native game. A new body is added here as one more attribute.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Credentials))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(PlayerAnswer))]
[JsonSerializable(typeof(SavedGameAnswer))]
[JsonSerializable(typeof(CommitRequest))]
[JsonSerializable(typeof(CommitAnswer))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(LeaderboardAnswer))]
[JsonSerializable(typeof(PasswordChangeRequest))]
[JsonSerializable(typeof(AccountDeleteRequest))]
// An answer whose body only has to be JSON (the health check's).
[JsonSerializable(typeof(JsonElement))]
public sealed partial class ProtocolJson : JsonSerializerContext;
