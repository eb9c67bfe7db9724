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
