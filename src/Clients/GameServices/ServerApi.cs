using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Clients.GameServices;

/// <summary>How a call to the server ended, when it did not bring an answer.</summary>
public enum CallFailure { None, Unreachable, TimedOut, Cancelled, Refused, BadAnswer }

/// <summary>An answer, or why there is none: the server's status and problem code when it refused.</summary>
public sealed record CallResult<T>(T? Value, CallFailure Failure, int Status = 0, string? Code = null, string? Why = null)
{
    public bool Ok => Failure == CallFailure.None;
    /// <summary>Nothing came back from the server at all: it is down, unreachable, or too slow.</summary>
    public bool NoServer => Failure is CallFailure.Unreachable or CallFailure.TimedOut;
}

/// <summary>
/// The game-services API over HTTP, called on worker threads: each call blocks its worker for at most the
/// timeout, and ends early when cancelled or when the client is disposed. Answers are read whole, up to a
/// bound, so a broken server cannot fill the memory.
/// </summary>
public sealed class ServerApi : IDisposable
{
    readonly HttpClient http;
    readonly TimeSpan timeout;
    readonly CancellationTokenSource life = new();

    public Uri BaseUrl { get; }

    public ServerApi(Uri baseUrl, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        BaseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        this.timeout = timeout;
        // Redirects are not followed: a token or a password is never sent on to an address the player did not give.
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
        {
            BaseAddress = BaseUrl,
            // The per-call token carries the timeout, so it can tell a timeout from a cancel.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = 512 * 1024,
        };
    }

    /// <summary>A request body as the API takes it.</summary>
    public static HttpContent Body<T>(T value, JsonTypeInfo<T> type) => JsonContent.Create(value, type);

    /// <param name="path">Relative to the base address, its variable parts already escaped.</param>
    /// <param name="answer">What a success brings (<see cref="ProtocolJson"/>'s).</param>
    /// <param name="body">Sent with the request and disposed with it (<see cref="Body"/>).</param>
    public CallResult<T> Call<T>(HttpMethod method, string path, JsonTypeInfo<T> answer, HttpContent? body = null, string? token = null, CancellationToken cancel = default)
    {
        // A token of another shape would break the request's header: it is one the server no longer knows.
        if (token != null && !Issued.IsToken(token))
        {
            body?.Dispose();
            return new(default, CallFailure.Refused, 401, "token-unusable", "the token is not of the shape the server issues");
        }
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(life.Token, cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            request.Content = body;
            using var response = http.Send(request, HttpCompletionOption.ResponseContentRead, cts.Token);
            using var stream = response.Content.ReadAsStream(cts.Token);
            if ((int)response.StatusCode is >= 300 and < 400)
                return new(default, CallFailure.BadAnswer, (int)response.StatusCode, Why: $"the server answered with a redirect (HTTP {(int)response.StatusCode}) to {response.Headers.Location}, which is not followed");
            if (response.IsSuccessStatusCode)
            {
                if (response.StatusCode == HttpStatusCode.NoContent) return new(default, CallFailure.None, 204);
                // An answer is an object; a success with nothing in it is a broken server, not a success.
                return JsonSerializer.Deserialize(stream, answer) is { } value
                    ? new(value, CallFailure.None, (int)response.StatusCode)
                    : new(default, CallFailure.BadAnswer, (int)response.StatusCode, Why: "an empty answer");
            }
            return new(default, CallFailure.Refused, (int)response.StatusCode, ProblemCode(stream), $"HTTP {(int)response.StatusCode}");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested && !life.IsCancellationRequested)
        {
            return new(default, CallFailure.TimedOut, Why: $"no answer in {timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException) { return new(default, CallFailure.Cancelled, Why: "cancelled"); }
        catch (HttpRequestException e) { return new(default, CallFailure.Unreachable, Why: e.Message); }
        catch (ObjectDisposedException) { return new(default, CallFailure.Cancelled, Why: "the client is closed"); }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            return new(default, CallFailure.BadAnswer, Why: e.Message);
        }
    }

    static string? ProblemCode(Stream body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String
                ? c.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Ends every call in flight and the connections.</summary>
    public void Dispose()
    {
        // The source stays undisposed: a call that starts afterwards links to it and ends at once.
        life.Cancel();
        http.Dispose();
    }
}
