using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tarnby.Server;

/// <summary>
/// Maps handlers under one prefix. Each call is one transaction, and its result travels in the envelope
/// {code, msg, data} unless the handler returns an <see cref="IResult"/> of its own. A handler that has slow work to
/// do, such as hashing a password, is asynchronous instead and opens its transactions itself, so that the slow part
/// holds up nobody else.
/// </summary>
internal sealed class WebRoutes(IEndpointRouteBuilder routes, LocalServer server, string prefix)
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    public IEndpointConventionBuilder Get(string path, Func<WebCall, object?> handler) =>
        Map(HttpMethods.Get, path, Transactional(handler));

    public IEndpointConventionBuilder Get(string path, Action<WebCall> handler) => Get(path, WithoutData(handler));

    /// <summary>A handler that opens its own transactions.</summary>
    public IEndpointConventionBuilder Get(string path, Func<WebCall, Task<object?>> handler) =>
        Map(HttpMethods.Get, path, handler);

    public IEndpointConventionBuilder Post(string path, Func<WebCall, object?> handler) =>
        Map(HttpMethods.Post, path, Transactional(handler));

    public IEndpointConventionBuilder Post(string path, Action<WebCall> handler) => Post(path, WithoutData(handler));

    /// <summary>A handler that opens its own transactions.</summary>
    public IEndpointConventionBuilder Post(string path, Func<WebCall, Task<object?>> handler) =>
        Map(HttpMethods.Post, path, handler);

    public IEndpointConventionBuilder Delete(string path, Action<WebCall> handler) =>
        Map(HttpMethods.Delete, path, Transactional(WithoutData(handler)));

    private static Func<WebCall, object?> WithoutData(Action<WebCall> handler) =>
        call =>
        {
            handler(call);
            return null;
        };

    private Func<WebCall, Task<object?>> Transactional(Func<WebCall, object?> handler) =>
        call => Task.FromResult(server.Database.Transaction(() => handler(call)));

    private IEndpointConventionBuilder Map(string method, string path, Func<WebCall, Task<object?>> handler) =>
        routes.MapMethods(
            prefix + path,
            [method],
            async context => await (await AnswerAsync(context, handler)).ExecuteAsync(context)
        );

    private async Task<IResult> AnswerAsync(HttpContext context, Func<WebCall, Task<object?>> handler)
    {
        var request = context.Request;
        try
        {
            var body = HttpMethods.IsPost(request.Method) ? Parse(await request.ReadBytesAsync()) : null;
            var data = await handler(new WebCall(context, body, server));
            return data as IResult ?? Envelope(WebCode.Success, data);
        }
        catch (WebRefusal refusal)
        {
            return Envelope(refusal.Code, refusal.Details, refusal.Reason);
        }
    }

    // A body that is no JSON object is no call of a client's: it is answered 400, as other malformed requests are.
    // So is one whose text is not all Unicode, which the parser would leave to fail where a string is first read.
    private static JsonObject Parse(ReadOnlySpan<byte> body)
    {
        try
        {
            if (Utf8.IsValid(body) && JsonNode.Parse(body, documentOptions: Strict) is JsonObject call && IsText(call))
                return call;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        throw new BadHttpRequestException("The body is no JSON object.", StatusCodes.Status400BadRequest);
    }

    // Reads every name and string: reading one throws for an escaped half of a character.
    private static bool IsText(JsonNode? node) =>
        node switch
        {
            JsonObject members => members.All(member => IsText(member.Value)),
            JsonArray items => items.All(IsText),
            JsonValue value when value.GetValueKind() is JsonValueKind.String => value.GetValue<string>() is not null,
            _ => true,
        };

    /// <param name="message">Shown in place of the code's name.</param>
    public static IResult Envelope(WebCode code, object? data, string? message = null) =>
        Results.Json(
            new
            {
                code,
                msg = message ?? code.ToString(),
                data,
            }
        );
}
