/*
 * Hands one WebRoutes to each service in turn, so their handlers share a prefix, an envelope and
 * the refusal handling.
 */
using Microsoft.AspNetCore.Routing;

namespace Tarnby.Server;

/// <summary>The web services that the client's SDK calls.</summary>
internal static class WebApi
{
    public static void Map(IEndpointRouteBuilder routes, LocalServer server)
    {
        // Prefix and path are simply concatenated, so "/a" becomes "/api/qx/a" and a path needs
        // its own leading slash.
        var api = new WebRoutes(routes, server, "/api/qx");
        new AccountApi(server).Map(api);
        new RealNameApi(server).Map(api);
        new RankApi(server).Map(api);
        new GiftApi(server).Map(api);
        new PurchaseApi(server).Map(api);
        new ReferralApi(server).Map(api);
        // The empty prefix leaves paths as given, for routes outside "/api/qx".
        new Site(server).Map(api, new WebRoutes(routes, server, ""));
    }
}
