using System.Text.Json.Serialization;
using BibleQuiz.Clients.GameServices;

namespace BibleQuiz.Clients;

/// <summary>
/// The clients' own files in the data folder (the kept session, this device), their serialisers generated at
/// build time for the native game. A type the clients serialise is added here as one more attribute; the API's
/// bodies are the protocol's (<c>ProtocolJson</c>).
/// </summary>
[JsonSerializable(typeof(SavedSession))]
[JsonSerializable(typeof(ThisDevice.Stored))]
internal sealed partial class ClientsJson : JsonSerializerContext;
