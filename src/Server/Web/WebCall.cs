using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Server;

/// <summary>One request to the web API. A parameter comes from the JSON body or, without one, from the query.</summary>
internal sealed class WebCall(HttpRequest request, JsonObject? body, Accounts accounts)
{
    public HttpRequest Request => request;
    public string Zone => request.Zone;

    /// <summary>Whom the identity headers stand for. Refuses the call when they stand for nobody.</summary>
    public Caller Caller => field ??= accounts.Authenticate(request) ?? throw new WebRefusal(WebCode.AuthFail);

    /// <summary>Empty when the parameter is absent.</summary>
    public string Text(string name) => body is null ? request.Query[name].ToString() : body[name]?.ToString() ?? "";

    public uint Number(string name) =>
        uint.TryParse(Text(name), CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new WebRefusal(WebCode.ParamError);

    /// <summary>The same request, with the parameters of an object inside its body.</summary>
    public WebCall Inside(string name) =>
        new(request, body?[name] as JsonObject ?? throw new WebRefusal(WebCode.ParamError), accounts);

    /// <summary>The user named by a parameter, proven by the parameter "token".</summary>
    public Caller Bearer(string idName) =>
        accounts.Authenticate(Number(idName), Text("token")) ?? throw new WebRefusal(WebCode.TokenIsNotValid);
}
