using System.IO.MemoryMappedFiles;

namespace BibleQuiz.Engine.Desktop;

/// <summary>A whole file mapped read-only: its pages come into memory as they are read, and leave with the mapping.</summary>
sealed unsafe class MappedFile : IDisposable
{
    readonly MemoryMappedFile? file;
    readonly MemoryMappedViewAccessor? view;
    byte* data;

    /// <exception cref="IOException">The file cannot be read, or it is longer than <paramref name="maxBytes"/>.</exception>
    public MappedFile(string path, long maxBytes)
    {
        long length = new FileInfo(path).Length;
        if (length > maxBytes) throw new IOException($"{path} is over {maxBytes} bytes");
        Length = (int)length;
        if (length == 0) return; // an empty file cannot be mapped, and has nothing to read
        file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            data += view.PointerOffset;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Length { get; }

    /// <summary>The first byte; good until the file is disposed.</summary>
    public byte* Pointer => data;

    public ReadOnlySpan<byte> Span => new(data, data == null ? 0 : Length);

    public void Dispose()
    {
        if (data != null)
        {
            data = null;
            view!.SafeMemoryMappedViewHandle.ReleasePointer();
        }
        view?.Dispose();
        file?.Dispose();
    }
}
