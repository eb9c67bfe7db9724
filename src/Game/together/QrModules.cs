using QRCoder;

namespace BibleQuiz.Game.Together;

/// <summary>The QR code of a join address, as rows of modules for the engine's <see cref="Engine.ModuleGrid"/>.</summary>
public static class QrModules
{
    /// <summary>The modules, quiet zone (four modules each side) included, row after row; true is dark.</summary>
    /// <remarks>Error correction M: a projector's glare or a smudged screen may hide some of it and it still reads.</remarks>
    public static bool[] For(string text, out int size)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        size = rows.Count;
        var modules = new bool[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) modules[y * size + x] = rows[y][x];
        return modules;
    }
}
