using BibleQuiz.Engine;

namespace BibleQuiz.Game.Flow;

public sealed partial class Manifest
{
    /// <summary>The manifest among the engine's resources; throws <see cref="ManifestException"/> when it is missing or wrong.</summary>
    public static Manifest Load(ResourceStore resources) =>
        Parse(resources.LoadText("manifest") ?? throw new ManifestException($"{FileName}: not found among the content"));
}
