/*
 * Checks how ResourceStore turns names such as "CSV/Matthew01" into text, pictures and sounds, and
 * which names and files it must answer with null. The constructor writes a small content tree into
 * a temporary folder, with good files beside damaged ones, and the tests load from it through
 * Store(). xUnit builds a new instance for each test case, so a case gets its own tree and log,
 * and Dispose removes the tree. ContentLinkTests builds its own folders, because it needs symbolic
 * links and a root at the top of the disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BibleQuiz.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// Parent of the content root. Files placed here but not under root stand for things a resource
    /// name must not reach.
    /// </summary>
    readonly string top = Fx.TempDir();
    readonly string root;
    /// <summary>
    /// Shared by the stores that Store() makes, so a test can read afterwards what a failed load
    /// wrote.
    /// </summary>
    readonly DebugLog log = DebugLog.InMemory();

    public ResourceTests()
    {
        root = Path.Combine(top, "Content");
        Put("CSV/Matthew01.csv", "질문,정답\n첫 번째,예수\n");
        Put("Notes/readme.txt", "plain text");
        Put("Images/cross.png", Png(3, 2));
        Put("Images/dove.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"120px\" height=\"80\"><circle r=\"4\"/></svg>");
        // No width or height here, so the size has to come from the viewBox. The half in 64.5
        // tests rounding: 65 is expected, which cutting off the fraction would miss.
        Put("Images/sized-by-viewbox.svg", "<?xml version=\"1.0\"?><svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 64.5 32\"></svg>");
        Put("Images/with-doctype.svg", "<?xml version=\"1.0\"?>\n<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd\">\n<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"30\"/>");
        // Entity b stands for ten copies of a, so &b; would grow to 100 characters. The load must
        // give null, although the svg element has a valid size.
        Put("Images/entity-bomb.svg", "<!DOCTYPE svg [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><svg width=\"1\" height=\"1\"><text>&b;</text></svg>");
        Put("Images/page.svg", "<html><body>not a picture</body></html>");
        // The size can be read from the first tag, but g and svg are never closed, so a reader
        // that stops at the root element would wrongly accept it.
        Put("Images/cut-short.svg", "<svg width=\"10\" height=\"10\"><g>");
        Put("Images/garbage.png", Encoding.ASCII.GetBytes("this is not a png at all, just text"));
        // Twenty bytes are the 8-byte signature, the length and type of IHDR (4 + 4) and the width
        // (4). The cut falls just before the height.
        Put("Images/truncated.png", Png(3, 2)[..20]);
        // Well formed, with correct checksums, so the zero width is the one thing that can get it
        // refused.
        Put("Images/zero-size.png", Png(0, 5));
        Put("Audio/ding.wav", new AudioClip("ding", [0, 1000, -1000, short.MaxValue], 8000, 1).ToWav());
        Put("Audio/noise.wav", Encoding.ASCII.GetBytes("RIFF....WAVEjunkjunkjunk"));
        // The chunk length is little-endian 0x7FFFFFFF, or 2147483647, with just 16 bytes behind
        // it. A reader that believes it would allocate far too much or run past the end.
        Put("Audio/huge-chunk.wav", [.. Encoding.ASCII.GetBytes("RIFF....WAVEfmt "), 0xFF, 0xFF, 0xFF, 0x7F, .. new byte[16]]);
        // Sits beside Content, so "../outside" would find it if a store followed the dots.
        File.WriteAllText(Path.Combine(top, "outside.txt"), "secret");
    }

    public void Dispose() => Directory.Delete(top, recursive: true);

    /// <summary>
    /// UTF8Encoding(false) leaves out the byte order mark, so the file holds exactly the bytes of
    /// the text.
    /// </summary>
    void Put(string relative, string text) => Put(relative, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Writes under Content unless inRoot names another folder. The folder is created first because
    /// WriteAllBytes does not make missing ones.
    /// </summary>
    void Put(string relative, byte[] bytes, string? inRoot = null)
    {
        var file = Path.Combine(inRoot ?? root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// With no arguments the store gets the Content root alone. The order of the arguments is the
    /// search order.
    /// </summary>
    ResourceStore Store(params string[] roots) => new(roots.Length == 0 ? [root] : roots, log);

    /// <summary>A real (tiny, grey) PNG of the given size.</summary>
    static byte[] Png(int w, int h)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The 13 bytes are width, height and five one-byte settings. Those not set below stay
        // zero.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; // bit depth; colour type 0 (grey)
        Chunk(ms, "IHDR", ihdr);
        var raw = new MemoryStream();
        // Each row is a filter byte of 0 followed by w grey bytes, so a 3 by 2 picture packs 2 *
        // (1 + 3) = 8 bytes. The using must end before raw is read, because disposing the
        // ZLibStream writes the last of the compressed data.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < h; y++) { z.WriteByte(0); z.Write(new byte[w]); }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();

        // Writes one PNG chunk: big-endian length, four-letter type, body, checksum. The length
        // counts the body alone.
        static void Chunk(Stream s, string type, byte[] body)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
            Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            s.Write(head);
            s.Write(body);
            var crc = new byte[4];
            // The checksum covers type and body but not the length, hence the slice from 4.
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head[4..], .. body]));
            s.Write(crc);
        }

        // The CRC-32 that PNG uses, one bit at a time: start from all ones, shift right, invert at
        // the end. For the empty IEND chunk it gives 0xAE426082.
        static uint Crc32(byte[] data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in data)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return ~c;
        }
    }

    [Fact]
    public void Resources_load_by_path_without_extension()
    {
        var store = Store();

        Assert.Equal("질문,정답\n첫 번째,예수\n", store.LoadText("CSV/Matthew01"));
        Assert.Equal("plain text", store.LoadText("Notes/readme"));

        var png = store.LoadTexture("Images/cross")!;
        Assert.Equal((TextureKind.Png, 3, 2), (png.Kind, png.Width, png.Height));
        // The path is the name that was asked for, without the extension of the file that was
        // found.
        Assert.Equal("Images/cross", png.Path);
        var svg = store.LoadTexture("Images/dove")!;
        Assert.Equal((TextureKind.Svg, 120, 80), (svg.Kind, svg.Width, svg.Height));
        var byViewBox = store.LoadTexture("Images/sized-by-viewbox")!;
        Assert.Equal((65, 32), (byViewBox.Width, byViewBox.Height));
        // Editors write a DOCTYPE line; it is still a picture (and no DTD is fetched or expanded).
        var exported = store.LoadTexture("Images/with-doctype")!;
        Assert.Equal((TextureKind.Svg, 40, 30), (exported.Kind, exported.Width, exported.Height));

        var clip = store.LoadAudio("Audio/ding")!;
        Assert.Equal((8000, 1), (clip.SampleRate, clip.Channels));
        // The samples must survive ToWav and loading unchanged, including a negative one and the
        // largest 16-bit value.
        Assert.Equal([0, 1000, -1000, short.MaxValue], clip.Samples);
    }

    /// <summary>
    /// The cases cover a file of another kind, no file, damaged PNGs and unusable XML. A caller
    /// sees the same null for each and no exception.
    /// </summary>
    [Theory]
    [InlineData("CSV/Matthew01")] // text, not a picture
    [InlineData("Images/missing")]
    [InlineData("Images/garbage")]
    [InlineData("Images/truncated")]
    [InlineData("Images/zero-size")]
    [InlineData("Images/page")] // XML, but not SVG
    [InlineData("Images/cut-short")]
    [InlineData("Images/entity-bomb")]
    public void A_texture_load_of_anything_but_a_picture_gives_null(string path)
    {
        Assert.Null(Store().LoadTexture(path));
    }

    /// <summary>
    /// The files exist for two of these calls but have the wrong type, and for the other two there
    /// is no file at all.
    /// </summary>
    [Fact]
    public void Loads_of_the_wrong_kind_or_of_nothing_give_null()
    {
        var store = Store();
        Assert.Null(store.LoadText("Images/cross"));
        Assert.Null(store.LoadText("CSV/Matthew02"));
        Assert.Null(store.LoadAudio("CSV/Matthew01"));
        Assert.Null(store.LoadAudio("Audio/missing"));
    }

    [Theory]
    [InlineData("Audio/noise")]
    [InlineData("Audio/huge-chunk")]
    public void An_unreadable_sound_gives_null_and_a_log_line(string path)
    {
        Assert.Null(Store().LoadAudio(path));
        // Null alone would look like a missing file, so the log has to name the sound that could
        // not be read.
        Assert.Contains(log.All, l => l.Contains(path));
    }

    /// <summary>
    /// "CSV/../CSV/Matthew01" would resolve to a real file inside the root and is still refused: a
    /// name is judged as written, not by where it ends up. The same goes for a trailing space or
    /// carriage return.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("CSV/../../outside")]
    [InlineData("CSV/../CSV/Matthew01")]
    [InlineData("CSV/Matthew01\r")]
    [InlineData("CSV/Matthew01 ")]
    [InlineData("")]
    [InlineData("CSV")]
    [InlineData("CSV/")]
    public void Paths_that_are_not_plain_resource_names_find_nothing(string path)
    {
        var store = Store();
        Assert.Null(store.LoadText(path));
    }

    [Fact]
    public void An_absolute_path_finds_nothing_even_when_the_file_exists()
    {
        var store = Store();
        // Path.Combine drops its first part when the second is absolute, so a store that merely
        // joined root and name would open this file.
        Assert.Null(store.LoadText(Path.Combine(root, "CSV", "Matthew01")));
        Assert.Null(store.LoadText(Path.Combine(top, "outside")));
    }

    [Fact]
    public void An_earlier_root_wins_over_a_later_one()
    {
        var second = Path.Combine(top, "Second");
        Put("CSV/Matthew01.csv", new UTF8Encoding(false).GetBytes("from second"), second);
        Put("CSV/OnlySecond.csv", new UTF8Encoding(false).GetBytes("only in second"), second);

        var store = Store(root, second);
        // Both roots hold this name with different text, so the Korean heading shows that the
        // first root answered.
        Assert.StartsWith("질문", store.LoadText("CSV/Matthew01"));
        Assert.Equal("only in second", store.LoadText("CSV/OnlySecond"));

        var authors = Path.Combine(top, "Authors");
        Put("CSV/Matthew01.csv", new UTF8Encoding(false).GetBytes("from authors"), authors);
        // Added after loads have already succeeded, so the new root must take over even for a name
        // that was found before.
        store.AddRootFirst(authors);
        Assert.Equal("from authors", store.LoadText("CSV/Matthew01"));
        Assert.Equal("only in second", store.LoadText("CSV/OnlySecond"));
    }

    [Fact]
    public void A_root_given_with_a_trailing_separator_still_finds_its_files()
    {
        var store = Store(root + Path.DirectorySeparatorChar);
        Assert.NotNull(store.LoadText("CSV/Matthew01"));
        // The extra separator must not loosen the check on names that climb out of the root.
        Assert.Null(store.LoadText("../outside"));
    }

    [Fact]
    public void An_escape_from_one_root_is_refused_whatever_the_order_of_the_roots()
    {
        // From the sibling root, "../Content/..." lands inside the first root; it must not count as a name there.
        var sibling = Path.Combine(top, "Sibling");
        // Left empty, so a hit could come only from climbing out of it into Content.
        Directory.CreateDirectory(sibling);
        Assert.Null(Store(root, sibling).LoadText("../Content/CSV/Matthew01"));
        Assert.Null(Store(sibling, root).LoadText("../Content/CSV/Matthew01"));
    }

    [Fact]
    public void The_engine_loads_from_its_content_roots()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoots = [root] });
        Assert.NotNull(host.Engine.Resources.LoadText("CSV/Matthew01"));
        // Roots reports full paths, so the expected value is made absolute too.
        Assert.Equal([Path.GetFullPath(root)], host.Engine.Resources.Roots);
    }
}

public sealed class ContentLinkTests : IDisposable
{
    readonly string dir = Fx.TempDir();

    public void Dispose() => Fx.RemoveTempDir(dir);

    [Fact]
    public void A_symbolic_link_inside_a_content_folder_that_leads_outside_it_is_not_followed()
    {
        var content = Directory.CreateDirectory(Path.Combine(dir, "content")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(dir, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "not the game's");
        File.WriteAllText(Path.Combine(content, "fine.txt"), "the game's");
        File.CreateSymbolicLink(Path.Combine(content, "file.txt"), Path.Combine(outside, "secret.txt"));
        // The link is on a folder here, so the file reached through it is an ordinary one.
        // Checking just the last part of the path would miss it.
        Directory.CreateSymbolicLink(Path.Combine(content, "folder"), outside);
        // A link that stays inside is fine.
        File.CreateSymbolicLink(Path.Combine(content, "alias.txt"), Path.Combine(content, "fine.txt"));
        var log = DebugLog.InMemory();
        var store = new ResourceStore([content], log);

        Assert.Null(store.LoadText("file"));
        Assert.Null(store.LoadText("folder/secret"));
        Assert.Equal("the game's", store.LoadText("alias"));
        // A refused link leaves a reason in the log, unlike a plain missing file.
        Assert.Contains(log.All, l => l.Contains("leads outside"));
    }

    /// <summary>
    /// The disk root comes first and also contains the built-in folder. The search has to go on to
    /// the second root when "/" has no manifest, and the root's own trailing separator must not
    /// upset it.
    /// </summary>
    [Fact]
    public void A_content_folder_of_the_whole_disk_does_not_hide_the_built_in_content()
    {
        var builtIn = Directory.CreateDirectory(Path.Combine(dir, "builtin")).FullName;
        File.WriteAllText(Path.Combine(builtIn, "manifest.json"), "{}");
        var store = new ResourceStore(["/", builtIn], DebugLog.InMemory());
        Assert.Equal("{}", store.LoadText("manifest"));
    }
}
