namespace BibleQuiz.Engine;

/// <summary>Where the canvas sits in a window: scaled by min(w/cw, h/ch), centred, with bars around it.</summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY, int CanvasW, int CanvasH)
{
    public static CanvasFit For(int windowW, int windowH, int canvasW, int canvasH)
    {
        float s = MathF.Min((float)windowW / canvasW, (float)windowH / canvasH);
        if (s <= 0 || float.IsNaN(s)) s = 1e-6f;
        return new CanvasFit(s, (windowW - canvasW * s) / 2f, (windowH - canvasH * s) / 2f, canvasW, canvasH);
    }

    /// <summary>The canvas point under a window pixel, or null on the bars.</summary>
    public (float X, float Y)? ToCanvas(float windowX, float windowY)
    {
        float x = (windowX - OffsetX) / Scale, y = (windowY - OffsetY) / Scale;
        return x >= 0 && y >= 0 && x < CanvasW && y < CanvasH ? (x, y) : null;
    }

    public (float X, float Y) ToWindow(float canvasX, float canvasY) => (OffsetX + canvasX * Scale, OffsetY + canvasY * Scale);
}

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
