using System.Diagnostics;
using Microsoft.Xna.Framework;

/// <summary>
/// An empty MonoGame window as the template makes it, the size of the app's, clearing and presenting every
/// frame; for start-up it draws its first frame at once (no fixed step) and says so, as the app does.
/// </summary>
sealed class EmptyWindow : Microsoft.Xna.Framework.Game
{
    readonly double stand;
    readonly Stopwatch clock = Stopwatch.StartNew();
    bool presented;

    EmptyWindow(double stand)
    {
        this.stand = stand;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
        if (stand == 0) IsFixedTimeStep = false;
    }

    public static void RunOnce(double stand) { using var g = new EmptyWindow(stand); g.Run(); }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!presented)
        {
            presented = true;
            Console.Error.WriteLine("first-frame-drawn");
        }
        if (clock.Elapsed.TotalSeconds >= stand) Exit();
    }
}
