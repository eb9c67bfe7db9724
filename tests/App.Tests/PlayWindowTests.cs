using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using SkiaSharp;

namespace BibleQuiz.App.Tests;

/// <summary>
/// The three plays that reach most of what the app loads and writes (fonts, pictures, the 오답 노트, the cloud
/// record, the token file, the networked client over HTTPS) in a real window, against the server in its own process.
/// ./test.sh runs it, like every app test, against the native build.
/// </summary>
public sealed class PlayWindowTests : IDisposable
{
    readonly Xvfb x = new();
    readonly string shots = Directory.CreateTempSubdirectory("bq-plays-").FullName;

    public void Dispose()
    {
        x.Dispose();
        try { Directory.Delete(shots, recursive: true); } catch (IOException) { }
    }

    static string[][] Questions(string set) =>
        File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "src", "Game", "Content", "CSV", set + ".csv"))
            .Split('\n').Skip(1).Select(l => l.Split(',')).ToArray();

    static string? Text(AppProcess app, string path) => app.FindObject(path)?["text"]?.GetValue<string>();

    /// <summary>Every question of a set played in the order shown, each <paramref name="wrongEvery"/>th answered wrong: the questions missed.</summary>
    static List<string> Play(AppProcess app, string set, int wrongEvery)
    {
        var questions = Questions(set);
        var missed = new List<string>();
        for (int i = 0; i < questions.Length; i++)
        {
            var q = questions.Single(q => q[0] == Text(app, "QuestionPanel/Question"));
            int right = int.Parse(q[5], CultureInfo.InvariantCulture), pick = i % wrongEvery == 0 ? (right + 1) % 4 : right;
            if (pick != right) missed.Add(q[0]);
            app.Ok($$"""{"cmd":"click","text":"{{q[1 + pick]}}"}""");
            app.Ok($$"""{"cmd":"advance","seconds":{{(pick == right ? "1.1" : "2.6")}}}""");
        }
        app.Ok("""{"cmd":"advance","seconds":2}""");
        Assert.Equal("ResultScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        return missed;
    }

    /// <summary>How many colours the canvas shows inside an object's rectangle (a panel's fill is one, a drawn picture hundreds).</summary>
    int Colours(AppProcess app, string path, string shot)
    {
        var file = Path.Combine(shots, shot + ".png");
        app.Ok($$"""{"cmd":"screenshot","path":"{{file}}"}""");
        var r = app.FindObject(path)!["rect"]!.AsArray().Select(v => (int)v!.GetValue<double>()).ToArray();
        using var bitmap = SKBitmap.Decode(file);
        var seen = new HashSet<SKColor>();
        for (int y = r[1]; y < r[1] + r[3]; y += 2)
            for (int x0 = r[0]; x0 < r[0] + r[2]; x0 += 2) seen.Add(bitmap.GetPixel(x0, y));
        return seen.Count;
    }

    static void GoToHowToPlay(AppProcess app)
    {
        app.Ok("""{"cmd":"load","scene":"HowToPlayScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        app.Ok("""{"cmd":"settle","timeout":30}""");
    }

    /// <summary>
    /// A certificate for 127.0.0.1 made for this test, as PEM files: the server serves it, and the app trusts it
    /// through SSL_CERT_FILE, where OpenSSL and .NET look for the machine's trusted certificates.
    /// </summary>
    (string cert, string key) Certificate()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var (cert, key) = (Path.Combine(shots, "server.pem"), Path.Combine(shots, "server.key"));
        File.WriteAllText(cert, made.ExportCertificatePem());
        File.WriteAllText(key, rsa.ExportPkcs8PrivateKeyPem());
        return (cert, key);
    }

    [Fact]
    public void A_text_quiz_a_picture_quiz_and_a_cloud_save_play_in_a_window()
    {
        var (cert, key) = Certificate();
        using var server = new ServerProcess("--urls", "https://127.0.0.1:0", "--Kestrel:Certificates:Default:Path", cert, "--Kestrel:Certificates:Default:KeyPath", key);
        Assert.Equal("https", server.Url.Scheme);
        string[] networked = ["--automation", "--windowed", "--WindowWidth=1280", "--WindowHeight=720", "--GameServices=server", $"--GameServicesUrl={server.Url}"];
        var trust = new Dictionary<string, string> { ["SSL_CERT_FILE"] = cert };
        using var app = new AppProcess(networked, x.Display, environment: trust);
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        Assert.Equal("FirstCategoryScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        Assert.Equal("성경 퀴즈", Text(app, "Title"));

        // A text quiz to its result: what was missed is in its 오답 노트 page, as the result lists it.
        app.Ok("""{"cmd":"load","scene":"Matthew01QuizScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        var missed = Play(app, "Matthew01", wrongEvery: 4);
        var page = CloudSaveEndToEndTests.Prefs(app)["Misses.Matthew01"]!.GetValue<string>();
        Assert.All(missed, q => Assert.Contains(q, page));
        Assert.Equal("틀린 문제 " + missed.Count + "개", Text(app, "Heading"));

        // A picture quiz: its SVG pictures are drawn, and it plays to its result.
        app.Ok("""{"cmd":"load","scene":"BrenvikQuizScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        Assert.True(Colours(app, "Picture/Image", "picture") > 50, "the question's picture is not drawn");
        Play(app, "Brenvik", wrongEvery: 3);
        var played = CloudSaveEndToEndTests.Prefs(app);
        int coins = played["Coin"]!.GetValue<int>(), best = played["SurvivalScore"]!.GetValue<int>();

        // A cloud save to the server over HTTPS, read back by a fresh folder signed in to the same account.
        GoToHowToPlay(app);
        CloudSaveEndToEndTests.SignInToServer(app, "요셉", "채색옷을입은요셉", "가입");
        app.Ok("""{"cmd":"click","text":"클라우드 저장"}""");
        app.Ok("""{"cmd":"settle","timeout":30}""");
        Assert.Contains("Save Complete", CloudSaveEndToEndTests.Log(app));
        Assert.True(File.Exists(Path.Combine(app.DataDir, "gameservices-token.json")), "no token kept");
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());

        using var other = new AppProcess(networked, x.Display, environment: trust);
        GoToHowToPlay(other);
        CloudSaveEndToEndTests.SignInToServer(other, "요셉", "채색옷을입은요셉", "로그인");
        other.Ok("""{"cmd":"click","text":"클라우드 불러오기"}""");
        other.Ok("""{"cmd":"settle","timeout":30}""");
        other.Ok("""{"cmd":"click","text":"불러오기"}""");
        other.Ok("""{"cmd":"settle","timeout":30}""");
        var loaded = CloudSaveEndToEndTests.Prefs(other);
        Assert.Equal((coins, best), (loaded["Coin"]!.GetValue<int>(), loaded["SurvivalScore"]!.GetValue<int>()));
        other.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, other.WaitForExit());
    }
}
