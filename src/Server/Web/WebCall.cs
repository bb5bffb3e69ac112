using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>One request to the web API. A parameter comes from the JSON body or, without one, from the query.</summary>
internal sealed class WebCall(HttpContext context, JsonObject? body, LocalServer server)
{
    public HttpRequest Request => context.Request;
    public string Zone => Request.Zone;
    public LocalServer Server => server;

    /// <summary>Where the request came from.</summary>
    public System.Net.IPAddress RemoteAddress => context.RemoteAddress();

    public CancellationToken Aborted => context.RequestAborted;

    /// <summary>Whom the identity headers stand for. Refuses the call when they stand for nobody.</summary>
    public Caller Caller => field ??= server.Accounts.Authenticate(Request) ?? throw new WebRefusal(WebCode.AuthFail);

    /// <summary>Empty when the parameter is absent.</summary>
    public string Text(string name)
    {
        return body is null ? Request.Query[name].ToString() : body[name]?.ToString() ?? "";
    }

    public uint Number(string name) =>
        uint.TryParse(Text(name), CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new WebRefusal(WebCode.ParamError);

    /// <summary>The same request, with the parameters of an object inside its body.</summary>
    public WebCall Inside(string name) =>
        new(context, body?[name] as JsonObject ?? throw new WebRefusal(WebCode.ParamError), server);

    /// <summary>The user named by a parameter, proven by the parameter "token".</summary>
    public Caller Bearer(string idName) =>
        server.Accounts.Authenticate(Number(idName), Text("token")) ?? throw new WebRefusal(WebCode.TokenIsNotValid);

    /// <summary>Runs work whole or not at all, one at a time with every other call.</summary>
    public T Transaction<T>(Func<T> work) => server.Database.Transaction(work);
}
