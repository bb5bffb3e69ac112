using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tarnby.Server;

/// <summary>
/// Maps handlers under one prefix. Each call is one transaction, and its result travels in the envelope
/// {code, msg, data} unless the handler returns an <see cref="IResult"/> of its own.
/// </summary>
internal sealed class WebRoutes(IEndpointRouteBuilder routes, LocalServer server, string prefix)
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    public void Get(string path, Func<WebCall, object?> handler) => Map(HttpMethods.Get, path, handler);

    public void Get(string path, Action<WebCall> handler) => Get(path, WithoutData(handler));

    public void Post(string path, Func<WebCall, object?> handler) => Map(HttpMethods.Post, path, handler);

    public void Post(string path, Action<WebCall> handler) => Post(path, WithoutData(handler));

    public void Delete(string path, Action<WebCall> handler) => Map(HttpMethods.Delete, path, WithoutData(handler));

    private static Func<WebCall, object?> WithoutData(Action<WebCall> handler) =>
        call =>
        {
            handler(call);
            return null;
        };

    private void Map(string method, string path, Func<WebCall, object?> handler) =>
        routes.MapMethods(
            prefix + path,
            [method],
            async context => await (await AnswerAsync(context.Request, handler)).ExecuteAsync(context)
        );

    private async Task<IResult> AnswerAsync(HttpRequest request, Func<WebCall, object?> handler)
    {
        try
        {
            var body = HttpMethods.IsPost(request.Method) ? Parse(await request.ReadBytesAsync()) : null;
            var data = server.Database.Transaction(() => handler(new WebCall(request, body, server.Accounts)));
            return data as IResult ?? Envelope(WebCode.Success, data);
        }
        catch (WebRefusal refusal)
        {
            return Envelope(refusal.Code, null);
        }
    }

    private static JsonObject Parse(byte[] body)
    {
        try
        {
            return JsonNode.Parse(body, documentOptions: Strict) as JsonObject
                ?? throw new WebRefusal(WebCode.ParamError);
        }
        catch (JsonException)
        {
            throw new WebRefusal(WebCode.ParamError);
        }
    }

    private static IResult Envelope(WebCode code, object? data) =>
        Results.Json(
            new
            {
                code,
                msg = code.ToString(),
                data,
            }
        );
}
