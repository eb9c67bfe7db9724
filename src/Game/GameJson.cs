using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game;

/// <summary>
/// Everything the game writes as JSON, its serialisers generated at build time (the native build has no
/// reflection to make them at run time). A type the game serialises is added here as one more attribute.
/// </summary>
[JsonSerializable(typeof(CloudBlob.Payload))]
[JsonSerializable(typeof(MissNotebook.Entry[]))]
[JsonSerializable(typeof(StudyStore.Whole))]
internal sealed partial class GameJson : JsonSerializerContext
{
    /// <summary>Hangul as itself rather than escaped: a 오답 노트 page is a third the size.</summary>
    public static GameJson Hangul { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) });

    /// <summary>No escaping beyond what JSON needs: the study records travel in a cloud slot of 64 KiB.</summary>
    public static GameJson Relaxed { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
