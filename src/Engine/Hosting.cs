namespace BibleQuiz.Engine;

/// <summary>
/// The engine without a window: the caller steps frames with the delta it chooses; drawing and sound
/// go nowhere, and the local clock runs on the engine's own time and can be set.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameTime = 1.0 / 60;

    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Engine = new Engine(options);
    }

    public Engine Engine { get; }
    public IClock Clock => Engine.Clock;

    public void Step(double dt = FrameTime) => Engine.Step(dt);

    public void Steps(int frames, double dt = FrameTime)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    /// <summary>Frames of 1/60 s until at least the given seconds of unscaled time have passed; returns the frames run.</summary>
    public int Advance(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        Steps(frames);
        return frames;
    }

    public void Dispose() => Engine.Dispose();
}
